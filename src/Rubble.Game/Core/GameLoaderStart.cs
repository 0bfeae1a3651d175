namespace Rubble.Game;

/// <summary>The splash scene's loader: it survives scene changes and carries the player to the menu after 6 s.</summary>
public sealed class GameLoaderStart : MonoBehaviour
{
    public static GameLoaderStart? instance;

    /// <summary>Seconds the splash stays on screen.</summary>
    public const float SplashSeconds = 6f;

    public string[] tipPool = Array.Empty<string>();

    protected override void Start()
    {
        if (IsAlive(instance))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        StartCoroutine(Splash());
    }

    private IEnumerator Splash()
    {
        yield return new WaitForSeconds(SplashSeconds);
        yield return LoadAsync(GameScenes.Menu);
        if (AdsBridge.instance) AdsBridge.instance!.CheckOpenAds();
    }

    public void LoadScene(string sceneName) => StartCoroutine(LoadAsync(sceneName));
    public void LoadSceneLoading() => LoadScene("Loading");
    public void LoadSceneMenu() => LoadScene("Menu");
    public void MenuScene() { }

    /// <summary>Loads a scene in single mode and waits, frame by frame, until it is done.</summary>
    internal static IEnumerator LoadAsync(string sceneName)
    {
        // "Loading" and "Menu" are names of controls' handlers with no scene of that name in the build: say so and stay.
        if (GameEngine.Current.Scenes.IndexOf(sceneName) < 0)
        {
            Debug.LogError($"There is no scene \"{sceneName}\" in the build; staying in {SceneManager.GetActiveScene().name}.");
            yield break;
        }
        var op = SceneManager.LoadSceneAsync(sceneName);
        while (!op.isDone) yield return null;
    }
}
