namespace Rubble.Game;

/// <summary>
/// The fire of a building. When the building starts to break (its fracturing facility calls <see cref="SpawnFire"/>
/// through the template's detach notification) a fire is lit over the building and a puff of dust rises from each
/// of its pieces, one after another (60 a second); a second after the last the weakly held chunks fall off. It
/// happens once per building.
/// </summary>
public sealed class FireBuildingSpawn : MonoBehaviour
{
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    public FractureChunk[] fracturedChunks = Array.Empty<FractureChunk>();
    /// <summary>Dust and debris spawned at each piece.</summary>
    public GameObject? impactP;
    /// <summary>The fire of the whole building; may be empty.</summary>
    public GameObject? particalFire;
    public bool once;
    private Action<object?>? _dettachChunks;
    private Action<FracturedObject, Vector3, int>? _clusterBroke;
    [RuntimeState] private FracturedObject? _building;
    [RuntimeState] private List<FractureChunk>? _chunkScratch;

    /// <summary>The method the fracturing facility's detach notification calls.</summary>
    public const string NotifyMethod = nameof(SpawnFire);
    /// <summary>Uniform scale range of the fire.</summary>
    public const float FireScaleMin = 1.8f, FireScaleMax = 2.6f;
    /// <summary>A chunk with at most this many neighbours falls off when the building loosens.</summary>
    public const int LooseNeighbours = 3;

    protected override void Start()
    {
        meshRenderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        fracturedChunks = GetComponentsInChildren<FractureChunk>(includeInactive: true);
        _dettachChunks = _ => CheckDettach();
        this.RegisterListener(EventID.CheckDettach, _dettachChunks);
        // A falling part of the building breaking up where it lands: dust there and the crumble.
        _building = GetComponent<FracturedObject>();
        _clusterBroke = (_, point, _) => Crumble(point);
        if (_building != null) _building.clusterBroke += _clusterBroke;
    }

    protected override void OnDestroy()
    {
        if (_building != null && _clusterBroke != null) _building.clusterBroke -= _clusterBroke;
    }

    /// <summary>Dust where part of the building broke up, and the crumbling sound.</summary>
    public void Crumble(Vector3 point)
    {
        if (impactP != null) Pool.Spawn(impactP, point, Quaternion.Identity);
        this.PostEvent(EventID.PlayDetachSound);
    }

    /// <summary>Lights the building's fire (once); the dust follows over the next frames and the chunks loosen after.</summary>
    public void SpawnFire()
    {
        if (once) return;
        once = true;
        StartCoroutine(Fire());
        this.PostEvent(EventID.PlayDetachSound);
    }

    private IEnumerator Fire()
    {
        if (particalFire != null)
        {
            var fire = Pool.Spawn(particalFire, transform.position, Quaternion.Identity);
            // At once (what a scale tween of no duration does, without making a tween).
            fire.transform.localScale = Vector3.One * Rng.Range(FireScaleMin, FireScaleMax);
        }
        StartCoroutine(Dust());
        // The loosening comes a second after the last puff, counted in physics steps: the same step at any frame
        // rate or game speed, so a blast in slow motion breaks the same pieces as at full speed.
        int steps = (int)MathF.Ceiling((meshRenderers.Length / DustPerSecond + 1f) / Time.fixedDeltaTime - 1e-3f);
        for (int i = 0; i < steps; i++) yield return WaitForFixedUpdate.shared;
        CheckDettach();
    }

    /// <summary>Puffs of dust per second of game time (one a frame at 60 frames per second).</summary>
    public const float DustPerSecond = 60f;

    // One piece after another, so that a building of many pieces does not spawn all its dust at once.
    private IEnumerator Dust()
    {
        if (impactP == null) yield break;
        float start = Time.time;
        int next = 0;
        while (next < meshRenderers.Length)
        {
            int due = Math.Min(meshRenderers.Length, (int)((Time.time - start) * DustPerSecond) + 1);
            for (; next < due; next++)
                if (meshRenderers[next] is { } mr && mr) Pool.Spawn(impactP, mr.transform.position, Quaternion.Identity);
            yield return WaitForEndOfFrame.shared;
        }
    }

    /// <summary>Detaches every chunk still in the building with <see cref="LooseNeighbours"/> or fewer neighbours.</summary>
    public void CheckDettach()
    {
        // Collected anew into a list kept for the building: a building loosening mid-collapse allocates nothing.
        var found = _chunkScratch ??= new List<FractureChunk>(fracturedChunks.Length);
        gameObject.GetComponentsInChildren(found, includeInactive: true);
        if (fracturedChunks.Length != found.Count) fracturedChunks = new FractureChunk[found.Count];
        found.CopyTo(fracturedChunks);
        foreach (var chunk in fracturedChunks)
        {
            if (chunk.ListAdjacentChunks.Count > LooseNeighbours) continue;
            chunk.ClearAdjacency();
            chunk.Detach(checkStructure: true);
        }
    }

    /// <summary>
    /// Puts the fire on a building template: adds this behaviour beside the template's fracturable building and
    /// points the building's detach notification at <see cref="SpawnFire"/>.
    /// </summary>
    public static FireBuildingSpawn? Decorate(GameObject templateRoot, GameObject? impactP, GameObject? particalFire)
    {
        var fo = templateRoot.GetComponentInChildren<FracturedObject>(includeInactive: true);
        if (fo == null) return null;
        var go = fo.gameObject;
        var fire = go.GetComponent<FireBuildingSpawn>() ?? go.AddComponent<FireBuildingSpawn>();
        fire.impactP = impactP;
        fire.particalFire = particalFire;
        fo.detachNotifyTarget = null;
        fo.detachNotifyMethod = NotifyMethod;
        return fire;
    }
}
