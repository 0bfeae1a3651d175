using System.Runtime.CompilerServices;

namespace Rubble.Game;

/// <summary>
/// Every item's cooldown, one row per item whose definition has one, on the HUD's root beside the category panels.
/// The table listens to each cooldown event; the event sets the item's flag at once and drains the item's cooldown
/// image (on the card of the panel that owns the item) from full to empty over the cooldown's seconds, on scaled
/// game time; the flag clears one frame after the image has drained, and the image is full again at the end of that
/// frame. The launchers read the flags; <see cref="UIController"/>'s named flags are views of them.
/// </summary>
public sealed class CooldownTable : MonoBehaviour
{
    /// <summary>The cooldown images of the owners' cards, and the item of each (parallel lists, set by the HUD builder).</summary>
    public List<Image> images = new();
    public List<RocketType> imageItems = new();

    /// <summary>One item's cooldown as it runs.</summary>
    public sealed class Row
    {
        public RocketType item;
        public CooldownDefinition definition = null!;
        public Image? image;
        /// <summary>True from the cooldown event until one frame after the image has drained.</summary>
        public bool cooling;
        /// <summary>The listener of the item's cooldown event.</summary>
        public Action<object?>? _cooldown;
    }

    [RuntimeState] private Dictionary<RocketType, Row>? _rows;
    [RuntimeState] private Dictionary<string, Row>? _byFlag;

    /// <summary>The rows, built from the definitions on first use.</summary>
    public IReadOnlyDictionary<RocketType, Row> Rows => _rows ?? Build();

    private Dictionary<RocketType, Row> Build()
    {
        _rows = new Dictionary<RocketType, Row>();
        _byFlag = new Dictionary<string, Row>(StringComparer.Ordinal);
        foreach (var d in ArsenalItems.Current.All)
        {
            if (d.cooldown == null) continue;
            int i = imageItems.IndexOf(d.item);
            var row = new Row { item = d.item, definition = d.cooldown, image = i >= 0 ? images[i] : null };
            _rows[d.item] = row;
            if (d.cooldown.flag != null) _byFlag[d.cooldown.flag] = row;
        }
        return _rows;
    }

    protected override void Start()
    {
        foreach (var row in Rows.Values)
        {
            var r = row;
            r._cooldown = _ => StartCooldown(r.item);
            this.RegisterListener(r.definition.@event, r._cooldown);
        }
    }

    /// <summary>Whether the item is cooling down (false for items without a cooldown).</summary>
    public bool IsCoolingDown(RocketType item) => Rows.TryGetValue(item, out var r) && r.cooling;

    /// <summary>The flag named <paramref name="flag"/> in the definitions (false when no item has it).</summary>
    public bool Flag(string flag)
    {
        _ = Rows;
        return _byFlag!.TryGetValue(flag, out var r) && r.cooling;
    }

    public void SetFlag(string flag, bool value)
    {
        _ = Rows;
        if (_byFlag!.TryGetValue(flag, out var r)) r.cooling = value;
    }

    /// <summary>The item's cooldown image (null for items without a cooldown or without a card).</summary>
    public Image? ImageOf(RocketType item) => Rows.TryGetValue(item, out var r) ? r.image : null;

    /// <summary>Starts the item's cooldown (the cooldown event does the same); a second start runs beside the first.</summary>
    public void StartCooldown(RocketType item)
    {
        if (Rows.TryGetValue(item, out var row)) StartCoroutine(CooldownRoutine(row));
    }

    // Far below one frame's step (a frame of 1/60 s drains at least 0.002 of an 8 s cooldown).
    private const float DrainCrumb = 1e-4f;

    private static IEnumerator CooldownRoutine(Row row)
    {
        row.cooling = true;
        var image = row.image;
        if (image != null) image.fillAmount = 1f;
        float f = 1f;
        while (f > 0f)
        {
            f -= Time.deltaTime / row.definition.seconds;
            // A drain of n equal steps must end on the n-th: rounding may leave a crumb above zero.
            if (f < DrainCrumb) f = MathF.Min(f, 0f);
            if (image != null) image.fillAmount = f;
            yield return null;
            if (f <= 0f)
            {
                row.cooling = false;
                if (image != null) image.fillAmount = 0f;
            }
        }
        yield return WaitForEndOfFrame.shared;
        if (image != null) image.fillAmount = 1f;
    }
}

public partial class UIController
{
    /// <summary>The cooldown table on the HUD's root (null on a HUD without one).</summary>
    public CooldownTable? cooldowns;

    /// <summary>Whether the item's cooldown holds it back.</summary>
    public bool IsCoolingDown(RocketType item) => cooldowns != null && cooldowns.IsCoolingDown(item);

    private bool Flag([CallerMemberName] string flag = "") => cooldowns != null && cooldowns.Flag(flag);
    private void Flag(bool value, [CallerMemberName] string flag = "") => cooldowns?.SetFlag(flag, value);

    // The named cooldown flags: each reads the cooldown-table row whose definition names it.
    public bool isRocketCooldown { get => Flag(); set => Flag(value); }
    public bool isManyRocketsCooldown { get => Flag(); set => Flag(value); }
    public bool isNuclearCooldown { get => Flag(); set => Flag(value); }
    public bool isBombCooldown { get => Flag(); set => Flag(value); }
    public bool isDinasaurCooldown { get => Flag(); set => Flag(value); }
    public bool isFlyDinasaurCooldown { get => Flag(); set => Flag(value); }
    public bool isMamutCooldown { get => Flag(); set => Flag(value); }
    public bool isGiantWormCooldown { get => Flag(); set => Flag(value); }
    public bool isEarthquakeCooldown { get => Flag(); set => Flag(value); }
    public bool isC4Cooldown { get => Flag(); set => Flag(value); }
    public bool isLightningCooldown { get => Flag(); set => Flag(value); }
    public bool isMultiLightningCooldown { get => Flag(); set => Flag(value); }
    public bool isPlaneBombCooldown { get => Flag(); set => Flag(value); }
    public bool isPlaneShootCooldown { get => Flag(); set => Flag(value); }
    public bool isUFOCooldown { get => Flag(); set => Flag(value); }
    public bool isBalloonCooldown { get => Flag(); set => Flag(value); }
    public bool isSpikeWheelCooldown { get => Flag(); set => Flag(value); }
    public bool isGasCooldown { get => Flag(); set => Flag(value); }
    public bool isBombiCooldown { get => Flag(); set => Flag(value); }
    public bool isTornadoCooldown { get => Flag(); set => Flag(value); }
    public bool MagneticStormCooldown { get => Flag(); set => Flag(value); }
    public bool isBlackHoleCooldown { get => Flag(); set => Flag(value); }
    public bool isMeteorCooldown { get => Flag(); set => Flag(value); }
    public bool isBusCooldown { get => Flag(); set => Flag(value); }
    public bool isHelicopterCooldown { get => Flag(); set => Flag(value); }
    public bool isUFOShootCooldown { get => Flag(); set => Flag(value); }
    public bool isRainKickCooldown { get => Flag(); set => Flag(value); }
    public bool isGodzillaCooldown { get => Flag(); set => Flag(value); }
    public bool isKongCooldown { get => Flag(); set => Flag(value); }
    public bool isMistlePlaneCooldown { get => Flag(); set => Flag(value); }
}
