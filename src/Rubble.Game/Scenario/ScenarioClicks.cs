namespace Rubble.Game;

/// <summary>How the "click" step reaches a UI element: a real press through the event system when the element is
/// the top-most thing under its own centre, else its button's click handlers are run directly.</summary>
public static class ScenarioClicks
{
    /// <summary>The centre of the element on screen (pixels, bottom-left origin) when a press there would reach it.</summary>
    public static bool TryScreenPoint(GameObject go, out Vector2 pos)
    {
        pos = default;
        var es = EventSystem.current;
        var rt = go.GetComponent<RectTransform>();
        if (es == null || !es.isActiveAndEnabled || rt == null) return false;
        var r = rt.GetScreenRect();
        pos = r.center;
        if (pos.X < 0 || pos.Y < 0 || pos.X >= Screen.width || pos.Y >= Screen.height) return false;
        var ui = UISystem.TryGet();
        if (ui == null) return false;
        var hit = ui.Raycast(pos);
        if (!hit.isValid) return false;
        // The press reaches the element if the graphic hit is the element itself or lies inside it.
        for (var t = hit.gameObject.transform; t != null; t = t.parent)
            if (t.gameObject == go) return true;
        return false;
    }

    /// <summary>Runs the click handlers of the element's button directly.</summary>
    public static bool TryInvokeClick(GameObject go, out string? problem)
    {
        var button = go.GetComponent<Button>();
        if (button == null) { problem = "the object has no button"; return false; }
        if (!button.IsInteractable()) { problem = "the button is not interactable"; return false; }
        button.onClick.Invoke();
        problem = null;
        return true;
    }
}
