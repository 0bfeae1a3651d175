/*
 * Registers two callbacks, one that builds photo mode for the play scene and one that adds the
 * screenshot key to the persistent object. Build creates the PhotoMode component and hands it
 * references to its effects, canvas and labels, all switched off; from then on PhotoMode turns
 * them on and off itself. The HUD button holds no reference to that object and finds it through
 * PhotoMode.Current when clicked.
 */
namespace Rubble.Game;

/// <summary>
/// Puts photo mode into the play scene (its object, effects and hint canvas), the "Btn/Photo" button on the HUD
/// (built from the HUD template by <see cref="BuildButton"/>) and the F12 picture key on the persistent game manager.
/// </summary>
public static class PhotoContent
{
    /// <summary>Over the HUD (10), under the fades (1000).</summary>
    public const int SortingOrder = 900;

    /// <summary>
    /// Kept in a field so that the Contains check and the registration in Install use the same
    /// delegate; two separately written lambdas would not compare equal.
    /// </summary>
    private static readonly Action<SceneParts> s_play = parts => Build(parts.gameController);
    private static readonly Action<GameObject> s_persistent = go => go.AddComponent<ScreenshotKey>();

    /// <summary>
    /// Can be called repeatedly: each callback is added only if its list does not hold it yet, so a
    /// second call builds no second photo mode.
    /// </summary>
    public static void Install()
    {
        if (!GameSceneBuilders.Extensions.TryGetValue(GameScenes.Play, out var list) || !list.Contains(s_play))
            GameSceneBuilders.Extend(GameScenes.Play, s_play);
        if (!GameBootstrap.PersistentParts.Contains(s_persistent)) GameBootstrap.PersistentParts.Add(s_persistent);
    }

    /// <summary>
    /// A null controller is allowed here, since PhotoMode.Start then takes GameController.Instance.
    /// </summary>
    public static PhotoMode Build(GameController? gc)
    {
        var go = new GameObject("PhotoMode");
        var photo = go.AddComponent<PhotoMode>();
        photo.gameController = gc;
        photo.mono = go.AddComponent<GreyscaleEffect>();
        photo.mono.enabled = false;
        photo.film = go.AddComponent<NoiseEffect>();
        photo.film.enabled = false;
        photo.depthOfField = go.AddComponent<DepthOfField>();
        photo.depthOfField.enabled = false;

        var canvasGo = go.CreateChild("CanvasPhoto");
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        // PhotoMode.Enter disables the other root canvases and skips this one by comparing with
        // this reference; without it the hints would vanish too.
        photo.canvas = canvas;

        var hints = HudContent.Rounded(canvasGo, "PhotoHints", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(1640, 176), 36, HudContent.Glass, new Vector2(0.5f, 0));
        hints.raycastTarget = false;
        var h = hints.gameObject;
        HudContent.Icon(h, "Icon", CameraIcon(), new Vector2(0, 0.5f), new Vector2(70, 30), 64, HudContent.Gold);
        HudContent.Label(h, "Title", "", 36, HudContent.Gold, TextAnchor.MiddleLeft, new Vector2(120, 52), new Vector2(520, 56), new Vector2(0, 0.5f)).Localize(TextId.PhotoTitle).fontStyle = FontStyle.Bold;
        // The starting texts match PhotoMode's defaults, depthOn false and filter 0;
        // SetDepthOfField and SetFilter replace them later.
        photo.depthLabel = HudContent.Label(h, "Label/PhotoDepth", "", 28, Color.white, TextAnchor.MiddleLeft, new Vector2(660, 52), new Vector2(440, 56), new Vector2(0, 0.5f)).Localize(TextId.PhotoDepthOff);
        photo.filterLabel = HudContent.Label(h, "Label/PhotoFilter", "", 28, Color.white, TextAnchor.MiddleLeft, new Vector2(1110, 52), new Vector2(500, 56), new Vector2(0, 0.5f)).Localize(PhotoMode.Filters[0]);
        HudContent.Label(h, "Hints", "", 24, new Color(0.85f, 0.88f, 0.95f), TextAnchor.MiddleLeft, new Vector2(40, -6), new Vector2(1580, 44), new Vector2(0, 0.5f)).Localize(TextId.PhotoMoveHints);
        HudContent.Label(h, "Keys", "", 24, new Color(0.85f, 0.88f, 0.95f), TextAnchor.MiddleLeft, new Vector2(40, -50), new Vector2(1580, 44), new Vector2(0, 0.5f)).Localize(TextId.PhotoKeyHints);
        // The panel, not the canvas: H and picture taking switch the panel, while Enter and Leave
        // switch the canvas around it.
        photo.hints = h;
        canvasGo.SetActive(false);
        return photo;
    }

    /// <summary>The HUD's photo-mode button, top right beside the help and eye buttons.</summary>
    public static Button BuildButton(GameObject root, EyeController? eye)
    {
        // The offset comes to (-262, -144): two steps of 114 to the left and one down.
        var b = HudContent.RoundButton(root, "Btn/Photo", CameraIcon(), new Vector2(1, 1), new Vector2(-34 - 2 * 114, -30 - 114), 96, HudContent.Glass);
        b.onClick.AddPersistentListener(EnterPhotoMode);
        eye?.btns.Add(b.gameObject);
        eye?.btnImg.Add(b.GetComponent<Image>()!);
        return b;
    }

    /// <summary>
    /// Does nothing while no photo mode exists, and Enter itself refuses when CanEnter is false.
    /// </summary>
    private static void EnterPhotoMode() => PhotoMode.Current?.Enter();

    /// <summary>A camera: a body with a bump, a ring lens and a small window.</summary>
    public static Sprite CameraIcon() => Sprite.Draw("icon/photo-camera", 96, 96, b =>
    {
        var w = Color.white;
        b.FillRoundedRect(8, 18, 80, 56, 12, w);
        b.FillRoundedRect(30, 66, 32, 16, 5, w);
        // Clears a hole of radius 21 before the ring of radius 14 is drawn inside it; erasing
        // afterwards would wipe the ring out.
        b.FillCircle(48, 46, 21, w, 1f, PixelBuffer.Blend.Erase);
        b.StrokeCircle(48, 46, 14, 6, w);
        b.FillCircle(75, 63, 4, w, 1f, PixelBuffer.Blend.Erase);
    }, pixelsPerUnit: 200f);
}
