namespace Rubble.Game;

/// <summary>The holder of the rate prompt: made on first use, it survives scene changes.</summary>
public sealed class RateInstance : MonoBehaviour
{
    public static RateInstance? instance;

    /// <summary>The prompt's template (built by <see cref="RatePromptContent"/>).</summary>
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

    /// <summary>Opens the rate prompt: a fresh copy of its canvas in the current scene.</summary>
    public void ShowRatePopup()
    {
        var template = Resources.TryLoad<GameObject>(PromptResource);
        if (template == null)
        {
            Debug.LogWarning($"The rate prompt's template {PromptResource} is missing.");
            return;
        }
        Instantiate(template);
    }
}
