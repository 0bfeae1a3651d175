namespace Rubble.Game;

/// <summary>The menu's loading panel: loads the play scene and shows the load's progress on the bar.</summary>
public sealed class GameLoader : MonoBehaviour
{
    public Image? load;
    public Slider? slider;

    public void LoadMainGame() => StartCoroutine(LoadWithBar());

    private IEnumerator LoadWithBar()
    {
        var op = SceneManager.LoadSceneAsync(GameScenes.Play);
        while (!op.isDone)
        {
            if (slider != null) slider.value = op.progress;
            yield return null;
        }
    }
}
