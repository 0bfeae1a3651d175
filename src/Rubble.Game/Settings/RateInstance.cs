namespace Rubble.Game;

/// <summary>The holder of the rate prompt: made on first use, it survives scene changes.</summary>
public sealed class RateInstance : MonoBehaviour
{
    public static RateInstance? instance;

    /// <summary>The prompt's template.</summary>
    public const string PromptResource = "PrefabsRate/RateCanvas";

    public static RateInstance Instance
    {
        get
        {
            if (IsAlive(instance)) return instance!;
            var go = new GameObject("RateGame");
            DontDestroyOnLoad(go);
            instance = go.AddComponent<RateInstance>();
            return instance;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opens the rate prompt: a fresh copy of its canvas. Until the prompt is part of the game this only logs.</summary>
    public void ShowRatePopup()
    {
        var template = Resources.TryLoad<GameObject>(PromptResource);
        if (template == null)
        {
            Debug.Log("Rate prompt due; the prompt is not part of this build yet.");
            return;
        }
        Instantiate(template);
    }
}
