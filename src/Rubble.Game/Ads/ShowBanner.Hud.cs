namespace Rubble.Game;

public partial class ShowBanner
{
    /// <summary>
    /// Hides the banner while a panel covers the game: the interface's banner strip goes off. The desktop build
    /// has no ad network, so there is no banner ad to hide besides it.
    /// </summary>
    public void HiddenBanner()
    {
        var canvas = CanvasIngame.instance;
        if (canvas != null && canvas.banner != null) canvas.banner.SetActive(false);
    }
}
