namespace Rubble.Game;

/// <summary>The in-game HUD's controller (the part the play-scene controller uses).</summary>
public partial class UIController : SingletonBind<UIController>
{
    /// <summary>The HUD's on-screen joystick; shown when a third-person mode starts.</summary>
    public GameObject? joystick;

    /// <summary>The map-name label's text ("地图: " and the layout's name).</summary>
    public string mapNameText = "";

    public void SetMapName(string text) => mapNameText = text;
}
