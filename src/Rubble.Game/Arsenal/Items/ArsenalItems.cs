/*
 * Turns the JSON item file into checked ItemDefinition objects and serves them by item, by panel
 * or in file order. Load makes an empty instance and runs Read on each path in turn. Read stores a
 * file's step lists, then passes each item to Resolve, which uses ResolveChoice for the buttons
 * and the Parse and Find helpers for names. Names are tested by reflection against the classes
 * that will use them, so renaming a panel operation, a UIController flag or a template field also
 * means editing the data. CheckTemplates is a separate, later call, because templates are
 * registered apart from this loading.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rubble.Game;

/// <summary>
/// Every arsenal item's definition, read from Content/Items/ArsenalItems.json (and, in tests, further files). Every
/// name in the data (items, panels, events, steps, operations, flags, behaviours, template fields, stickers) is
/// checked when the file is read: a wrong one is a <see cref="ContentException"/> naming the file, the item and the
/// field, so it fails at start-up and never at run time. Template paths are checked once every installer has
/// registered its templates (<see cref="CheckTemplates"/>).
/// </summary>
public sealed class ArsenalItems
{
    /// <summary>
    /// Key under which the loaded definitions are looked up in the engine's resources; the file on
    /// disk is named by ShippedFile.
    /// </summary>
    public const string ResourcePath = "ArsenalItems";
    public const string ShippedFile = "Items/ArsenalItems.json";

    /// <summary>
    /// Filled together with _byItem in Read and holding the same objects: the list keeps card
    /// order, the dictionary gives lookup by item.
    /// </summary>
    private readonly List<ItemDefinition> _all = new();
    private readonly Dictionary<RocketType, ItemDefinition> _byItem = new();
    // Named step lists; a later file may use the lists of an earlier one.
    private readonly Dictionary<string, List<ChooseStep>> _lists = new(StringComparer.Ordinal);

    /// <summary>The definitions in file order (the order of the cards on each panel).</summary>
    public IReadOnlyList<ItemDefinition> All => _all;

    /// <summary>The running engine's definitions (the resource <see cref="ResourcePath"/>).</summary>
    public static ArsenalItems Current => GameEngine.Current.Resources.Load<ArsenalItems>(ResourcePath);

    /// <summary>
    /// For items that must exist, since an undefined one throws. Callers that may hold an undefined
    /// item, or none, use TryGet.
    /// </summary>
    public ItemDefinition Get(RocketType item) =>
        _byItem.TryGetValue(item, out var d) ? d : throw new KeyNotFoundException($"No arsenal item {item} is defined.");

    /// <summary>
    /// When this returns false the definition is null despite its non-null type, so test the result
    /// first.
    /// </summary>
    public bool TryGet(RocketType item, out ItemDefinition definition) => _byItem.TryGetValue(item, out definition!);

    /// <summary>The items a panel offers, in card order, with their button there.</summary>
    public IEnumerable<(ItemDefinition item, PanelChoice choice)> OnPanel(ChooseHolderType panel)
    {
        foreach (var d in _all)
            if (d.On(panel) is { } c) yield return (d, c);
    }

    /// <summary>Whether the item takes one-finger drags for itself (then the camera does not pan).</summary>
    public bool OwnsDrag(RocketType item) => _byItem.TryGetValue(item, out var d) && d.launcher is { ownsDrag: true };

    /// <summary>The shipped definitions.</summary>
    public static ArsenalItems LoadShipped() => Load(GameContent.PathOf(ShippedFile));

    /// <summary>Reads and checks definition files; later files add items (an item may be defined once only).</summary>
    public static ArsenalItems Load(params string[] paths)
    {
        // A fault in any file leaves by exception, so a half-filled instance is never returned.
        // Path order matters: a file can use step lists only from itself and the files before it.
        var items = new ArsenalItems();
        foreach (var path in paths) items.Read(path);
        return items;
    }

    /// <summary>Throws if a template path of any item is not registered in <paramref name="resources"/>.</summary>
    public void CheckTemplates(ResourceRegistry resources)
    {
        foreach (var d in _all)
            foreach (var (field, path) in d.templates)
                if (!resources.Has(path))
                    throw new ContentException($"Arsenal item {d.item}, field templates.{field}: no template is registered under \"{path}\".");
    }

    // ---------------------------------------------------------------- reading

#pragma warning disable CS0649 // the file's fields are written by the JSON reader

    private sealed class FileDto
    {
        public Dictionary<string, List<string>> stepLists = new();
        /// <summary>
        /// Kept as raw elements and deserialized one at a time in Read, so that a bad item can be
        /// reported by its own name.
        /// </summary>
        public List<JsonElement> items = new();
    }

    /// <summary>
    /// A misspelt or unknown key makes the reader throw, which Read reports with the item's label,
    /// instead of the key being silently ignored.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    private sealed class ItemDto
    {
        /// <summary>
        /// The empty default lets an omitted item reach ParseEnum, which refuses it with a fault
        /// naming the field.
        /// </summary>
        public string item = "";
        public string sticker = "";
        public string? analytics;
        public List<PanelDto> panels = new();
        public CooldownDto? cooldown;
        public LauncherDto? launcher;
        public Dictionary<string, string> templates = new();
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    private sealed class PanelDto
    {
        public string panel = "";
        public string? choose;
        /// <summary>
        /// Names a shared list from stepLists, while stepList spells the steps out in place.
        /// Exactly one of the two must be given; without then removes steps from whichever was
        /// used.
        /// </summary>
        public string? steps;
        public List<string>? stepList;
        public List<string> without = new();
        public string? chooseEvent;
        public int picture;
        public string? camera;
        public bool crosshair;
        public string? attack;
        public string? attach;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    private sealed class CooldownDto
    {
        public float seconds;
        public string @event = "";
        public string? flag;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    private sealed class LauncherDto
    {
        public string behaviour = "";
        public string? launchEvent;
        /// <summary>
        /// Resolve copies this value into the LauncherDefinition whether or not the file gives it,
        /// so the default here is the one that counts for loaded items.
        /// </summary>
        public bool resetTouch = true;
        public bool defaultTarget = true;
        public float marker;
        public bool launchPoints;
        public bool ownsDrag;
    }

#pragma warning restore CS0649

    private void Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"The arsenal item file {path} cannot be read: {e.Message}", e);
        }
        // A file holding only the JSON word null is treated as an empty one and adds no items.
        FileDto file;
        try { file = JsonSerializer.Deserialize<FileDto>(text, GameContent.JsonOptions) ?? new FileDto(); }
        catch (JsonException e) { throw new ContentException($"The arsenal item file {path} is not valid: {e.Message}", e); }

        // The same dictionary as the field, so lists stay available to later files. They are read
        // before the items, so an item may use a list wherever it stands in the file. A repeated
        // name replaces the list for items read afterwards only, as resolved items hold their own
        // copies.
        var lists = _lists;
        foreach (var (name, steps) in file.stepLists)
            lists[name] = steps.Select(s => ParseEnum<ChooseStep>(s, $"{path}: step list {name}", "step")).ToList();

        for (int i = 0; i < file.items.Count; i++)
        {
            var element = file.items[i];
            // The label is worked out before deserializing, so even an item that fails to parse
            // can be named. Without a string item field it is the zero-based position: the third
            // entry becomes "#2".
            string label = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("item", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()! : $"#{i}";
            ItemDto dto;
            try { dto = element.Deserialize<ItemDto>(GameContent.JsonOptions) ?? throw new JsonException("null"); }
            catch (JsonException e) { throw new ContentException($"{path}: arsenal item {label}: {e.Message}", e); }
            var d = Resolve(dto, lists, $"{path}: arsenal item {label}");
            // Tested on the parsed value, not the text, so an item given once by name and once by
            // its number still counts as a duplicate.
            if (_byItem.ContainsKey(d.item)) throw new ContentException($"{path}: arsenal item {label}, field item: the item is defined twice.");
            _byItem[d.item] = d;
            _all.Add(d);
        }
    }

    /// <summary>
    /// The launcher is resolved before the templates, because template fields are looked up on its
    /// behaviour class.
    /// </summary>
    private static ItemDefinition Resolve(ItemDto dto, Dictionary<string, List<ChooseStep>> lists, string where)
    {
        var d = new ItemDefinition
        {
            item = ParseEnum<RocketType>(dto.item, where, "item"),
            analytics = string.IsNullOrEmpty(dto.analytics) ? null : dto.analytics,
        };
        // ParseEnum accepts this name because it is a real enum member, so it has to be refused
        // here.
        if (d.item == RocketType.none) throw Fault(where, "item", "\"none\" is not an item.");
        if (!HudIcons.HasSticker(dto.sticker)) throw Fault(where, "sticker", $"there is no sticker \"{dto.sticker}\" (known: {string.Join(", ", HudIcons.StickerNames)}).");
        d.sticker = dto.sticker;

        if (dto.panels.Count == 0) throw Fault(where, "panels", "an item needs at least one button.");
        var panels = new List<PanelChoice>();
        for (int i = 0; i < dto.panels.Count; i++) panels.Add(ResolveChoice(dto.panels[i], lists, where, $"panels[{i}]"));
        // ItemDefinition.On returns the first match for a panel, so a second button on the same
        // panel could never be reached.
        if (panels.Select(p => p.panel).Distinct().Count() != panels.Count) throw Fault(where, "panels", "a panel offers the item twice.");
        d.panels = panels;

        if (dto.cooldown is { } cd)
        {
            // Written as a negated comparison so that NaN is refused too; a test for "0 or less"
            // would let it through.
            if (!(cd.seconds > 0f)) throw Fault(where, "cooldown.seconds", "must be more than 0.");
            var flag = string.IsNullOrEmpty(cd.flag) ? null : cd.flag;
            // A missing property gives null, which also differs from bool, so an unknown name and
            // a property of another type end in the same fault.
            if (flag != null && typeof(UIController).GetProperty(flag, BindingFlags.Public | BindingFlags.Instance)?.PropertyType != typeof(bool))
                throw Fault(where, "cooldown.flag", $"UIController has no cooldown flag {flag}.");
            d.cooldown = new CooldownDefinition { seconds = cd.seconds, @event = ParseEvent(cd.@event, where, "cooldown.event"), flag = flag };
        }

        if (dto.launcher is { } l)
        {
            var type = FindBehaviour(l.behaviour) ?? throw Fault(where, "launcher.behaviour", $"there is no behaviour class {l.behaviour}.");
            var ld = new LauncherDefinition { behaviour = type, resetTouch = l.resetTouch, defaultTarget = l.defaultTarget, marker = l.marker, launchPoints = l.launchPoints, ownsDrag = l.ownsDrag };
            // IsTap is derived from the behaviour, so the definition must be built first. A tap
            // launcher has to name an event; for other behaviours launchEvent stays None.
            if (ld.IsTap) ld.launchEvent = ParseEvent(l.launchEvent, where, "launcher.launchEvent");
            else if (l.launchEvent != null) throw Fault(where, "launcher.launchEvent", $"{type.Name} is not a tap launcher; it takes no launch event.");
            if (l.marker < 0f) throw Fault(where, "launcher.marker", "must not be negative.");
            if (l.launchPoints && FieldOf(type, "pos")?.FieldType != typeof(List<Transform>))
                throw Fault(where, "launcher.launchPoints", $"{type.Name} has no launch-point list pos.");
            d.launcher = ld;
        }

        var templates = new Dictionary<string, string>();
        foreach (var (field, path) in dto.templates)
        {
            if (d.launcher == null) throw Fault(where, "templates", "an item without a launcher has no templates to fill.");
            // The field's declared type must be exactly GameObject; a missing field gives null and
            // fails the same comparison.
            if (FieldOf(d.launcher.behaviour, field)?.FieldType != typeof(GameObject))
                throw Fault(where, $"templates.{field}", $"{d.launcher.behaviour.Name} has no template field {field}.");
            if (string.IsNullOrWhiteSpace(path)) throw Fault(where, $"templates.{field}", "the path is empty.");
            templates[field] = path;
        }
        d.templates = templates;
        return d;
    }

    private static PanelChoice ResolveChoice(PanelDto p, Dictionary<string, List<ChooseStep>> lists, string where, string at)
    {
        var c = new PanelChoice
        {
            panel = ParseEnum<ChooseHolderType>(p.panel, where, at + ".panel"),
            picture = p.picture,
            crosshair = p.crosshair,
        };
        if (c.panel == ChooseHolderType.None) throw Fault(where, at + ".panel", "\"None\" is not a panel.");
        // Comes after the None check, so a controller is looked up only for a real panel. The
        // three operations below must be methods of this class.
        var controller = HudCatalogue.ControllerOf(c.panel);
        c.choose = Operation(controller, p.choose, where, at + ".choose");
        c.attack = Operation(controller, p.attack, where, at + ".attack");
        c.attach = Operation(controller, p.attach, where, at + ".attach");
        // Leaving the key out means a direct binding (None), but an empty string goes to
        // ParseEvent and is a fault.
        c.chooseEvent = p.chooseEvent == null ? EventID.None : ParseEvent(p.chooseEvent, where, at + ".chooseEvent");

        List<ChooseStep> steps;
        if (p.steps != null && p.stepList != null) throw Fault(where, at, "give either steps (a named list) or stepList, not both.");
        if (p.steps != null)
        {
            if (!lists.TryGetValue(p.steps, out var named)) throw Fault(where, at + ".steps", $"there is no step list \"{p.steps}\" (known: {string.Join(", ", lists.Keys)}).");
            // Copied because the without loop removes entries; working on the named list itself
            // would change it for later items that use it.
            steps = new List<ChooseStep>(named);
        }
        else if (p.stepList != null) steps = p.stepList.Select(s => ParseEnum<ChooseStep>(s, where, at + ".stepList")).ToList();
        else throw Fault(where, at, "the choose operation needs steps or a stepList.");
        foreach (var w in p.without)
        {
            var step = ParseEnum<ChooseStep>(w, where, at + ".without");
            // Remove takes out the first match only, so a step listed twice must be named twice to
            // disappear.
            if (!steps.Remove(step)) throw Fault(where, at + ".without", $"the list has no step {w} to leave out.");
        }
        // This and the checks below judge the list after removals. For example, SetItem, Camera,
        // Attack without Camera leaves SetItem, Attack, and a camera event given with it is then a
        // fault.
        if (!steps.Contains(ChooseStep.SetItem)) throw Fault(where, at, "the steps never set the item (SetItem).");
        if (steps.Contains(ChooseStep.Camera)) c.camera = ParseEvent(p.camera, where, at + ".camera");
        else if (p.camera != null) throw Fault(where, at + ".camera", "the steps post no camera event (Camera).");
        if (steps.Contains(ChooseStep.LaunchButton) && (c.picture < 0 || c.picture > 3)) throw Fault(where, at + ".picture", "a launch-button picture is 0 to 3.");
        if (c.attack != null && !steps.Contains(ChooseStep.Attack)) throw Fault(where, at + ".attack", "the steps have no Attack step.");
        if (c.attach != null && !steps.Contains(ChooseStep.Attach)) throw Fault(where, at + ".attach", "the steps have no Attach step.");
        c.steps = steps;
        return c;
    }

    private static string? Operation(Type controller, string? name, string where, string field)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // The empty parameter list selects the overload without arguments, so overloads that take
        // some are not matched and cause no ambiguity.
        var m = controller.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(void)) throw Fault(where, field, $"{controller.Name} has no operation {name}().");
        return name;
    }

    /// <summary>
    /// Finds public instance fields, inherited ones included; null means there is no such field,
    /// and callers turn that into a fault.
    /// </summary>
    private static FieldInfo? FieldOf(Type t, string name) => t.GetField(name, BindingFlags.Public | BindingFlags.Instance);

    /// <summary>A behaviour class by name: first in the game's namespace, then by full name in any loaded assembly.</summary>
    private static Type? FindBehaviour(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Both names are tried in one assembly before the next is searched. A type that is
            // abstract or not a MonoBehaviour is passed over and the search goes on.
            var t = asm.GetType("Rubble.Game." + name, throwOnError: false) ?? asm.GetType(name, throwOnError: false);
            if (t != null && typeof(MonoBehaviour).IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        return null;
    }

    /// <summary>
    /// Refuses None as well as a missing name, so None in a finished definition can only mean that
    /// no event was given.
    /// </summary>
    private static EventID ParseEvent(string? name, string where, string field)
    {
        if (string.IsNullOrEmpty(name)) throw Fault(where, field, "an event is needed.");
        var id = ParseEnum<EventID>(name, where, field);
        if (id == EventID.None) throw Fault(where, field, "an event is needed.");
        return id;
    }

    private static T ParseEnum<T>(string? name, string where, string field) where T : struct, Enum
    {
        // A number names a value by its number (a test item may stand outside the shipped ones).
        if (name != null && Enum.TryParse<T>(name, ignoreCase: false, out var v) && (Enum.IsDefined(v) || (typeof(T) == typeof(RocketType) && char.IsDigit(name[0]))))
            return v;
        throw Fault(where, field, $"\"{name}\" is not a {typeof(T).Name}.");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fault(...)", which
    /// also works after ?? and shows the compiler that the path ends there.
    /// </summary>
    private static ContentException Fault(string where, string field, string problem) => new($"{where}, field {field}: {problem}");
}
