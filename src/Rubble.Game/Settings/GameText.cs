/*
 * Looks up the interface's texts and data names in Chinese or English and keeps labels in step
 * when the language changes. Texts are found by TextId in one table and names of items, buildings
 * and maps in a second; any language code other than "en" selects the Chinese column. When the
 * settings report a new language, GameText calls the listeners registered with the current engine.
 * A LocalizedText registers itself while enabled and rewrites the Text on its own game object.
 * Localize, LocalizeName and Show attach that component, choose its source and refresh it at once,
 * so the label is right before any change happens.
 */
using System.Globalization;

namespace Rubble.Game;

/// <summary>Every text the interface shows, by name; <see cref="GameText"/> holds what each reads in each language.</summary>
public enum TextId
{
    // splash and menu
    SplashLoading, Tagline, TaglineSubtitle, MenuRibbon, MenuPlay, MenuPlaySubtitle, MenuEditor, MenuEditorSubtitle,
    /// <summary>
    /// A name added to this enum also needs a row in the table. Without one, Get falls back to the
    /// enum name itself, so a missing TipPrefix row would put "TipPrefix" on the screen rather than
    /// throw. Has tells whether the row exists.
    /// </summary>
    MenuLoading, MenuLoadingSubtitle, TipPrefix, Tip1, Tip2, Tip3, Tip4, Tip5, Tip6, Tip7,
    // HUD
    TabRockets, TabMonsters, TabDisasters, TabAircraft, TabSpace, MapNamePrefix, EditorMapName,
    /// <summary>
    /// UnlockVideos and AdsCountdown carry a "{0}" in both columns and have to be read through
    /// Format; Get returns the placeholder as it stands. Format(TextId.UnlockVideos, 3) gives
    /// "Watch 3 more videos to unlock" in English. A translation that drops the "{0}" silently
    /// loses the number, and one that adds "{1}" makes string.Format throw, since just one argument
    /// is passed.
    /// </summary>
    AdTag, BannerText, UnlockTitle, UnlockQuestion, UnlockVideos, WatchVideo, ChooseMapTitle, AdsWaiting, AdsCountdown,
    /// <summary>
    /// SlowMotion also takes its figure through Format, which uses the invariant culture: 0.5 is
    /// written "Slow motion ×0.5" even on a computer whose own culture would write "0,5".
    /// </summary>
    Paused, SlowMotion, Hint, HelpTitle,
    /// <summary>
    /// The mouse actions come in pairs, the action's name and a What text saying what it does.
    /// Keyboard entries such as HelpMoveWhat have only the What half, so the table offers no
    /// translated key name for them.
    /// </summary>
    HelpLeftClick, HelpLeftClickWhat, HelpLeftDrag, HelpLeftDragWhat, HelpWheel, HelpWheelWhat, HelpMoveWhat,
    HelpRightDrag, HelpRightDragWhat, HelpHomeWhat, HelpViewWhat,
    HelpTabsWhat, HelpNextItemWhat, HelpPauseWhat, HelpStepWhat, HelpSlowWhat, HelpHideWhat, HelpBackWhat, HelpHelpWhat,
    HelpFullscreenWhat,
    PauseTitle, PauseResume, PauseSettings, PauseHelp, PauseHome, PauseQuit,
    // house ads
    AdNuclearTitle, AdNuclearBody, AdMonsterTitle, AdMonsterBody, AdMeteorTitle, AdMeteorBody, AdMapsTitle, AdMapsBody,
    /// <summary>
    /// AdRewardIn and AdCloseIn hold a "{0}" for the seconds left, and its place differs by
    /// language: Format(TextId.AdCloseIn, 5) reads "Close in 5 s" in English but starts with the 5
    /// in Chinese. Code should therefore not build these by joining a number to a fixed prefix.
    /// </summary>
    AdTornadoTitle, AdTornadoBody, AdRewardIn, AdCloseIn, AdRewarded,
    // settings
    SettingsTitle, Music, Sound, Vibrate, Quality, QualityLow, QualityMedium, QualityHigh, Consent,
    MasterVolume, MusicVolume, EffectsVolume, Display, Fullscreen, VSync, Shadows, Particles, DebrisCap,
    /// <summary>
    /// LanguageChinese and LanguageEnglish read the same in both columns, each language named in
    /// its own script, so players can recognise theirs whichever language is showing.
    /// </summary>
    MousePan, PanGameDirection, PanGrabTheCity, PanSpeed, ZoomSpeed, Language, LanguageChinese, LanguageEnglish,
    SectionSound, SectionGraphics, SectionControls,
    // editor and map choice
    MapNameCaption, MapNamePlaceholder, NameTaken, SaveMap, SaveMapVideo, TestMap,
    EditorTabLow, EditorTabMid, EditorTabHigh, EditorHint, BuiltInMaps, CustomMaps, NoCustomMaps, MapPlay,
    // consent form, rate prompt, cross-promotion
    ConsentTitle, ConsentBody, ConsentAgree, ConsentDecline,
    RateTitle, RateCoins, RatePlain, RateTapStars, RateButton, RateLater, PromotionTag,
    // destruction statistics, photo mode and pictures
    StatsGame, StatsTotal, StatsChunks, StatsLevelled, StatsBiggest, SummaryTitle, SummaryCoins, SummaryOk,
    /// <summary>
    /// The depth-of-field states are two whole texts, not a label plus a translated "on" or "off";
    /// code picks one of the two ids by the state.
    /// </summary>
    PhotoTitle, PhotoMoveHints, PhotoKeyHints, PhotoDepthOn, PhotoDepthOff,
    PhotoFilterNone, PhotoFilterMono, PhotoFilterSepia, PhotoFilterFilm, PhotoFilterVignette, PhotoSaved, PhotoNotSaved,
    HelpPhotoWhat, HelpPictureWhat,
}

/// <summary>
/// The interface text table: every player-facing text in Chinese (中文, the game's own language and the default) and
/// English, the language from <see cref="DesktopSettings.Language"/>. A label that carries a <see cref="LocalizedText"/>
/// changes as soon as the language does; code that writes a text itself listens with <see cref="Listen"/>.
/// </summary>
public static class GameText
{
    /// <summary>The table: one row per text, its Chinese and its English.</summary>
    private static readonly Dictionary<TextId, (string zh, string en)> s_table = new()
    {
        [TextId.SplashLoading] = ("加载中", "Loading"),
        [TextId.Tagline] = ("城市破坏沙盒", "City destruction sandbox"),
        [TextId.TaglineSubtitle] = ("CITY DESTRUCTION SANDBOX", ""),
        [TextId.MenuRibbon] = ("城市破坏沙盒   ·   CITY DESTRUCTION SANDBOX", "CITY DESTRUCTION SANDBOX"),
        [TextId.MenuPlay] = ("开始游戏", "Play"),
        [TextId.MenuPlaySubtitle] = ("PLAY", "Free destruction"),
        [TextId.MenuEditor] = ("地图编辑器", "Map editor"),
        [TextId.MenuEditorSubtitle] = ("MAP EDITOR", "Build your own city"),
        [TextId.MenuLoading] = ("正在加载城市…", "Loading the city…"),
        [TextId.MenuLoadingSubtitle] = ("LOADING THE CITY", ""),
        [TextId.TipPrefix] = ("提示：", "Tip: "),
        [TextId.Tip1] = ("滚轮缩放镜头，拖动或 WASD 移动视角", "The wheel zooms; drag or use WASD to move the view"),
        [TextId.Tip2] = ("空格键暂停，T 键慢动作，F1 查看全部按键", "Space pauses, T is slow motion, F1 lists every key"),
        [TextId.Tip3] = ("核弹威力巨大，但冷却时间也很长", "The nuclear bomb is huge, and so is its cooldown"),
        [TextId.Tip4] = ("在地图编辑器中放置建筑，保存成你自己的城市", "Place buildings in the map editor and save your own city"),
        [TextId.Tip5] = ("观看视频可以解锁更多武器", "Watch videos to unlock more of the arsenal"),
        [TextId.Tip6] = ("控制怪兽时用摇杆移动，按攻击键摧毁建筑", "Steer a monster with the stick; the attack button smashes buildings"),
        [TextId.Tip7] = ("地震和龙卷风会让整条街道一起倒塌", "Earthquakes and tornadoes bring down whole streets"),

        [TextId.TabRockets] = ("火箭", "Rockets"),
        [TextId.TabMonsters] = ("怪兽", "Monsters"),
        [TextId.TabDisasters] = ("灾害", "Disasters"),
        [TextId.TabAircraft] = ("飞机", "Aircraft"),
        [TextId.TabSpace] = ("太空", "Space"),
        [TextId.MapNamePrefix] = ("地图: ", "Map: "),
        [TextId.EditorMapName] = ("地图编辑器", "Map editor"),
        [TextId.AdTag] = ("广告", "AD"),
        [TextId.BannerText] = ("流星雨、黑洞、飞碟：更多太空武器", "Meteors, black holes, saucers: more space weapons"),
        [TextId.UnlockTitle] = ("解锁", "Unlock"),
        [TextId.UnlockQuestion] = ("你想解锁这个吗？", "Do you want to unlock this?"),
        [TextId.UnlockVideos] = ("观看视频{0} 次来解锁", "Watch {0} more videos to unlock"),
        [TextId.WatchVideo] = ("观看视频", "Watch video"),
        [TextId.ChooseMapTitle] = ("选择 地图", "Choose a map"),
        [TextId.AdsWaiting] = ("请稍候", "Please wait"),
        [TextId.AdsCountdown] = ("Ads in {0} seconds", "Ads in {0} seconds"),
        [TextId.Paused] = ("已暂停", "Paused"),
        [TextId.SlowMotion] = ("慢动作 ×{0}", "Slow motion ×{0}"),
        [TextId.Hint] = ("选择武器，然后点击城市", "Pick an item, then click the city"),
        [TextId.HelpTitle] = ("操作", "Controls"),
        [TextId.HelpLeftClick] = ("左键", "Left click"),
        [TextId.HelpLeftClickWhat] = ("使用所选武器", "Use the chosen item on the city"),
        [TextId.HelpLeftDrag] = ("左键拖动", "Left drag"),
        [TextId.HelpLeftDragWhat] = ("平移视角", "Pan the view"),
        [TextId.HelpWheel] = ("滚轮", "Wheel"),
        [TextId.HelpWheelWhat] = ("缩放", "Zoom"),
        [TextId.HelpMoveWhat] = ("移动视角", "Move the view"),
        [TextId.HelpRightDrag] = ("右键拖动", "Right drag"),
        [TextId.HelpRightDragWhat] = ("旋转视角", "Orbit the view"),
        [TextId.HelpHomeWhat] = ("显示整座城市", "Show the whole city"),
        [TextId.HelpViewWhat] = ("第一/第三人称", "First or third person"),
        [TextId.HelpTabsWhat] = ("打开五个武器栏", "Open the five arsenal tabs"),
        [TextId.HelpNextItemWhat] = ("下一个武器", "Next item on the open tab"),
        [TextId.HelpPauseWhat] = ("暂停", "Pause and resume"),
        [TextId.HelpStepWhat] = ("暂停时单步", "One step while paused"),
        [TextId.HelpSlowWhat] = ("慢动作 1 → 0.5 → 0.25", "Slow motion 1 → 0.5 → 0.25"),
        [TextId.HelpHideWhat] = ("隐藏界面", "Hide the interface"),
        [TextId.HelpBackWhat] = ("关闭面板或暂停菜单", "Close a panel, pause menu"),
        [TextId.HelpHelpWhat] = ("帮助", "This help"),
        [TextId.HelpFullscreenWhat] = ("全屏", "Fullscreen"),
        [TextId.PauseTitle] = ("已暂停", "Paused"),
        [TextId.PauseResume] = ("继续", "Resume"),
        [TextId.PauseSettings] = ("设置", "Settings"),
        [TextId.PauseHelp] = ("帮助", "Help"),
        [TextId.PauseHome] = ("主菜单", "Home"),
        [TextId.PauseQuit] = ("退出", "Quit"),

        [TextId.AdNuclearTitle] = ("核弹", "Nuclear bomb"),
        [TextId.AdNuclearBody] = ("一个核弹，整个城区一起倒塌！", "One nuclear bomb and the whole district comes down!"),
        [TextId.AdMonsterTitle] = ("怪兽", "Monsters"),
        [TextId.AdMonsterBody] = ("用摇杆控制怪兽，摧毁整条街道。", "Steer a monster with the stick and flatten a whole street."),
        [TextId.AdMeteorTitle] = ("流星雨", "Meteor shower"),
        [TextId.AdMeteorBody] = ("更多太空武器：流星、黑洞、飞碟", "More space weapons: meteors, black holes, saucers"),
        [TextId.AdMapsTitle] = ("自定义地图", "Custom maps"),
        [TextId.AdMapsBody] = ("在编辑器中放建筑，保存你自己的城市地图。", "Place buildings in the editor and save a city of your own."),
        [TextId.AdTornadoTitle] = ("龙卷风", "Tornado"),
        [TextId.AdTornadoBody] = ("自然灾害：地震、雷暴、龙卷风", "Natural disasters: earthquakes, thunderstorms, tornadoes"),
        [TextId.AdRewardIn] = ("{0} 秒后获得奖励", "Reward in {0} s"),
        [TextId.AdCloseIn] = ("{0} 秒后可关闭", "Close in {0} s"),
        [TextId.AdRewarded] = ("已获得奖励", "Reward earned"),

        [TextId.SettingsTitle] = ("设置", "Settings"),
        [TextId.Music] = ("音乐", "Music"),
        [TextId.Sound] = ("音效", "Sound"),
        [TextId.Vibrate] = ("振动", "Vibration"),
        [TextId.Quality] = ("画质", "Quality"),
        [TextId.QualityLow] = ("低", "Low"),
        [TextId.QualityMedium] = ("中", "Medium"),
        [TextId.QualityHigh] = ("高", "High"),
        [TextId.Consent] = ("隐私设置", "Privacy"),
        [TextId.MasterVolume] = ("总音量", "Master volume"),
        [TextId.MusicVolume] = ("音乐音量", "Music volume"),
        [TextId.EffectsVolume] = ("音效音量", "Effects volume"),
        [TextId.Display] = ("显示", "Display"),
        [TextId.Fullscreen] = ("全屏", "Fullscreen"),
        [TextId.VSync] = ("垂直同步", "VSync"),
        [TextId.Shadows] = ("阴影", "Shadows"),
        [TextId.Particles] = ("粒子", "Particles"),
        [TextId.DebrisCap] = ("碎块上限", "Debris cap"),
        [TextId.MousePan] = ("鼠标拖动", "Mouse drag"),
        [TextId.PanGameDirection] = ("移动镜头", "Move the view"),
        [TextId.PanGrabTheCity] = ("抓住城市", "Grab the city"),
        [TextId.PanSpeed] = ("平移速度", "Pan speed"),
        [TextId.ZoomSpeed] = ("缩放速度", "Zoom speed"),
        [TextId.Language] = ("语言", "Language"),
        [TextId.LanguageChinese] = ("中文", "中文"),
        [TextId.LanguageEnglish] = ("English", "English"),
        [TextId.SectionSound] = ("声音", "Sound"),
        [TextId.SectionGraphics] = ("画面", "Graphics"),
        [TextId.SectionControls] = ("操作与语言", "Controls and language"),

        [TextId.MapNameCaption] = ("地图 名称", "Map name"),
        [TextId.MapNamePlaceholder] = ("输入 名称", "Type a name"),
        [TextId.NameTaken] = ("这个名称已被使用，请换一个", "This name is taken: choose another"),
        [TextId.SaveMap] = ("保存地图", "Save map"),
        [TextId.SaveMapVideo] = ("      观看视频 <br> 保存新地图", "      Watch a video <br> to save a new map"),
        [TextId.TestMap] = ("测试地图", "Test map"),
        [TextId.EditorTabLow] = ("低层", "Low-rise"),
        [TextId.EditorTabMid] = ("中层", "Mid-rise"),
        [TextId.EditorTabHigh] = ("高层", "Towers"),
        [TextId.EditorHint] = ("选择建筑，点击地面放置；点击建筑选中，再点一次删除",
            "Pick a building and click the ground to place it; click a building to select it, once more to delete it"),
        [TextId.BuiltInMaps] = ("城市", "Cities"),
        [TextId.CustomMaps] = ("我的地图", "My maps"),
        [TextId.NoCustomMaps] = ("还没有自己的地图：在地图编辑器里建造并保存一个", "No maps of your own yet: build and save one in the map editor"),
        [TextId.MapPlay] = ("开始", "Play"),

        [TextId.ConsentTitle] = ("隐私与广告", "Privacy and ads"),
        [TextId.ConsentBody] = ("Rubble 在游戏中展示自己的广告，并在本机记录游戏统计。你同意用这些数据来安排广告和改进游戏吗？可以随时在设置的“隐私设置”中更改。",
            "Rubble shows its own ads and keeps game statistics on this computer. Do you agree to their use for ads and for improving the game? You can change this at any time under Privacy in the settings."),
        [TextId.ConsentAgree] = ("同意", "Agree"),
        [TextId.ConsentDecline] = ("不同意", "Decline"),
        [TextId.RateTitle] = ("给我们评分", "Rate Rubble"),
        [TextId.RateCoins] = ("Rate us 5 stars to get 2000 coins", "Rate us 5 stars to get 2000 coins"),
        [TextId.RatePlain] = ("Like our game? Please let us know", "Like our game? Please let us know"),
        [TextId.RateTapStars] = ("点击星星评分", "Tap a star to rate"),
        [TextId.RateButton] = ("评分", "Rate"),
        [TextId.RateLater] = ("以后再说", "Not now"),
        [TextId.PromotionTag] = ("新游戏推荐", "New game"),
        [TextId.StatsGame] = ("本局", "Game"),
        [TextId.StatsTotal] = ("总计", "Total"),
        [TextId.StatsChunks] = ("碎块", "Chunks"),
        [TextId.StatsLevelled] = ("夷平", "Levelled"),
        [TextId.StatsBiggest] = ("最大一击", "Biggest blast"),
        [TextId.SummaryTitle] = ("战绩总结", "Game summary"),
        [TextId.SummaryCoins] = ("获得金币", "Coins earned"),
        [TextId.SummaryOk] = ("好的", "OK"),
        [TextId.PhotoTitle] = ("拍照模式", "Photo mode"),
        [TextId.PhotoMoveHints] = ("WASD 移动     Q E 下降 上升     右键拖动 环顾     滚轮 视野     Shift 加速",
            "WASD move     Q E down, up     Right drag: look around     Wheel: lens     Shift: faster"),
        [TextId.PhotoKeyHints] = ("G 景深     C 滤镜     F12 拍照     H 隐藏提示     O 退出",
            "G depth of field     C filter     F12 picture     H hide the hints     O leave"),
        [TextId.PhotoDepthOn] = ("景深 开", "Depth of field on"),
        [TextId.PhotoDepthOff] = ("景深 关", "Depth of field off"),
        [TextId.PhotoFilterNone] = ("无滤镜", "No filter"),
        [TextId.PhotoFilterMono] = ("黑白", "Black and white"),
        [TextId.PhotoFilterSepia] = ("怀旧", "Sepia"),
        [TextId.PhotoFilterFilm] = ("胶片", "Film grain"),
        [TextId.PhotoFilterVignette] = ("暗角", "Vignette"),
        [TextId.PhotoSaved] = ("已保存", "Saved"),
        [TextId.PhotoNotSaved] = ("未能保存", "Not saved"),
        [TextId.HelpPhotoWhat] = ("拍照模式", "Photo mode"),
        [TextId.HelpPictureWhat] = ("截图", "Save a picture"),
    };

    /// <summary>
    /// Names that come from the game's data (items, building types, the built-in maps), Chinese and English. A data name
    /// is found by either column; a name not in the table (a custom map's) is shown as it is.
    /// </summary>
    private static readonly (string zh, string en)[] s_names =
    [
        // items
        ("火箭", "Rocket"), ("火箭齐射", "Rocket Salvo"), ("核弹", "Nuclear Bomb"), ("炸弹", "Bomb"), ("C4 炸药", "C4 Charge"),
        ("恐龙", "Dinosaur"), ("飞龙", "Flying Dragon"), ("猛犸象", "Mammoth"), ("巨蜥", "Giant Lizard"), ("巨猿", "Giant Ape"),
        ("地震", "Earthquake"), ("闪电", "Lightning"), ("雷暴", "Thunderstorm"), ("轰炸机", "Bomber"), ("战斗机扫射", "Fighter Strafe"),
        ("钉刺轮", "Spike Wheel"), ("集束炸弹", "Cluster Bomb"), ("龙卷风", "Tornado"), ("磁暴", "Magnetic Storm"), ("流星雨", "Meteor Shower"),
        ("燃气罐", "Gas Tank"), ("飞碟", "Flying Saucer"), ("飞碟光束", "Saucer Beam"), ("黑洞", "Black Hole"), ("气球炸弹", "Balloon Bomb"),
        ("太阳射线", "Sun Ray"), ("巨虫", "Giant Worm"), ("坠落巴士", "Falling Bus"), ("坠落直升机", "Falling Helicopter"), ("冰雹", "Ice Rain"),
        ("导弹飞机", "Missile Plane"), ("火箭筒", "Bazooka"), ("石巨人", "Stone Golem"), ("巨蜥横行", "Lizard Rampage"),
        ("恐龙横行", "Dinosaur Rampage"), ("风暴骑士", "Storm Rider"), ("猛犸狂奔", "Mammoth Stampede"), ("巨猿横行", "Ape Rampage"),
        ("巨虫钻地", "Worm Burrow"), ("飞行英雄", "Flying Hero"), ("装甲英雄", "Armoured Hero"), ("火龙", "Fire Dragon"),
        ("绿色巨人", "Green Brute"), ("海洋守护者", "Sea Guardian"), ("机器人卡车", "Robot Truck"), ("坦克", "Battle Tank"),
        // building types
        ("住宅", "House"), ("联排别墅", "Townhouses"), ("街角商店", "Corner Shop"), ("办公楼", "Office"), ("写字楼", "Office Tower"),
        ("公寓楼", "Apartment Block"), ("玻璃大厦", "Glass Tower"), ("摩天大楼", "Skyscraper"), ("尖塔大厦", "Spire Tower"),
        ("工厂", "Factory"), ("酒店", "Hotel"), ("百货商场", "Department Store"),
        // the built-in maps
        ("市中心", "Downtown"), ("河滨", "Riverside"), ("老城区", "Old Town"), ("工业园", "Industrial Park"), ("天际线", "Skyline"),
    ];

    /// <summary>
    /// Has to stay below s_names: static fields are initialised in the order they are written, and
    /// BuildNameIndex reads that array. Moved above it, the array would still be null and the first
    /// use of GameText would fail with a type initialisation error.
    /// </summary>
    private static readonly Dictionary<string, int> s_nameIndex = BuildNameIndex();

    /// <summary>
    /// Maps both spellings of a name to the position of its row, so Name can translate in either
    /// direction with one lookup. "Nuclear Bomb" and "核弹" both lead to row 2, from which Name takes
    /// the column for the current language.
    /// </summary>
    private static Dictionary<string, int> BuildNameIndex()
    {
        // Ordinal comparison makes the match exact, including case and spaces: "Nuclear Bomb" is
        // found, while "nuclear bomb" is not and comes back from Name unchanged.
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < s_names.Length; i++)
        {
            // TryAdd keeps the first row when a spelling occurs twice, so the order of s_names
            // decides which translation wins. Add would throw on the repeat, and because this runs
            // during static initialisation that would make the whole class unusable. It also lets
            // a row have the same text in both columns.
            d.TryAdd(s_names[i].en, i);
            d.TryAdd(s_names[i].zh, i);
        }
        return d;
    }

    /// <summary>The languages offered, by their <see cref="DesktopSettings.Language"/> code.</summary>
    public const string Chinese = "zh", English = "en";

    /// <summary>
    /// Runs once, on the first use of a static member other than the constants, after the tables
    /// above are filled. The subscription belongs to the process and not to an engine, which is why
    /// Raise looks up the current engine at each change instead of keeping one.
    /// </summary>
    static GameText() => DesktopSettings.Changed += key =>
    {
        // Changed reports a key for the setting concerned; the other keys are ignored here so that
        // they don't cause every label to be rewritten.
        if (key == DesktopSettings.LanguageKey) Raise();
    };

    /// <summary>Whether the interface is in English (else Chinese).</summary>
    public static bool IsEnglish => DesktopSettings.Language == English;

    /// <summary>The text <paramref name="id"/> in the current language.</summary>
    public static string Get(TextId id) => Get(id, DesktopSettings.Language);

    /// <summary>The text <paramref name="id"/> in <paramref name="language"/> ("zh" or "en").</summary>
    public static string Get(TextId id, string language) =>
        s_table.TryGetValue(id, out var row) ? (language == English ? row.en : row.zh) : id.ToString();

    /// <summary>The text <paramref name="id"/> with its "{0}" filled in.</summary>
    public static string Format(TextId id, object arg) =>
        string.Format(CultureInfo.InvariantCulture, Get(id), arg);

    /// <summary>A data name (an item, a building type, a built-in map) in the current language; others unchanged.</summary>
    public static string Name(string dataName) =>
        s_nameIndex.TryGetValue(dataName, out int i) ? (IsEnglish ? s_names[i].en : s_names[i].zh) : dataName;

    /// <summary>Every text of the table in both languages (the font check, the completeness check).</summary>
    public static IEnumerable<string> AllTexts =>
        s_table.Values.SelectMany(r => new[] { r.zh, r.en }).Concat(s_names.SelectMany(n => new[] { n.zh, n.en }));

    /// <summary>Whether the table has a row for <paramref name="id"/>.</summary>
    public static bool Has(TextId id) => s_table.ContainsKey(id);

    // ---------------------------------------------------------------- language changes

    /// <summary>Calls <paramref name="onChange"/> whenever the language changes, until <see cref="Unlisten"/> (this engine only).</summary>
    public static void Listen(Action onChange)
    {
        // With no current engine there is nowhere to keep the listener, so the call does nothing
        // and reports nothing. A label enabled at such a time still gets its text from Refresh but
        // won't follow later language changes. The listener system is created by the first Listen
        // in an engine.
        var engine = GameEngine.TryCurrent;
        if (engine == null) return;
        (engine.GetSystem<LanguageListeners>() ?? engine.AddSystem(new LanguageListeners())).listeners.Add(onChange);
    }

    /// <summary>
    /// Removes one registration, matched by delegate equality, so the caller has to pass the
    /// delegate it gave to Listen; a lambda written out a second time would not match. It looks
    /// only in the engine that is current now. An unknown delegate, or no engine or listener
    /// system, makes this a no-op.
    /// </summary>
    public static void Unlisten(Action onChange) => GameEngine.TryCurrent?.GetSystem<LanguageListeners>()?.listeners.Remove(onChange);

    /// <summary>
    /// Runs the listeners synchronously, in the order they registered, on the thread that raised
    /// the settings change. When it returns, each has been called.
    /// </summary>
    private static void Raise()
    {
        var system = GameEngine.TryCurrent?.GetSystem<LanguageListeners>();
        // The system exists only once something has listened in this engine, so null simply means
        // nobody needs telling.
        if (system == null) return;
        // Iterates over a copy because a listener may enable or disable labels, which changes the
        // list; going through the list itself would then throw. As a result, a listener added
        // during the pass waits for the next change, and one removed during it may still be called
        // once more.
        foreach (var a in system.listeners.ToArray())
        {
            // Each call has its own try, so a listener that throws, for instance a failing compose
            // function, is logged and the ones after it still run.
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Who redraws on a language change; it lives and dies with its engine.</summary>
    private sealed class LanguageListeners : EngineSystem
    {
        /// <summary>
        /// Holds strong references: a listener's target stays reachable until Unlisten or until the
        /// engine's system goes. Duplicates are kept, so an action added twice is called twice and
        /// needs two Unlisten calls.
        /// </summary>
        public readonly List<Action> listeners = new();
    }

    // ---------------------------------------------------------------- labels

    /// <summary>Shows the table's <paramref name="id"/> on <paramref name="text"/>, now and after every language change.</summary>
    public static Text Localize(this Text text, TextId id)
    {
        // Sets the id and clears both other sources, because Refresh prefers compose, then
        // dataName, and reaches id last. Leaving either one set on a reused label would hide the
        // new id.
        var l = LocalizedOf(text);
        l.id = id;
        l.dataName = null;
        l.compose = null;
        // Comes after the fields are set, as Refresh reads them. The component may already have
        // been enabled, in which case nothing else would write the new text until the next
        // language change.
        l.Refresh();
        // Returns the same label so that calls can be chained while building the interface.
        return text;
    }

    /// <summary>Shows a data name (<see cref="Name"/>) on <paramref name="text"/>, now and after every language change.</summary>
    public static Text LocalizeName(this Text text, string dataName)
    {
        // Only compose has to be cleared here, since dataName already outranks id. The old id
        // stays underneath and shows again if dataName is later null.
        var l = LocalizedOf(text);
        l.dataName = dataName;
        l.compose = null;
        l.Refresh();
        return text;
    }

    /// <summary>
    /// Shows what <paramref name="compose"/> writes (a text made of table entries and figures) on <paramref name="text"/>,
    /// now and after every language change. For texts made while the game runs (not on templates).
    /// </summary>
    public static Text Show(this Text text, Func<string> compose)
    {
        // Leaves id and dataName alone, because compose outranks both; passing null therefore
        // brings the earlier source back.
        var l = LocalizedOf(text);
        l.compose = compose;
        // Calls compose right away, so what it reads has to be ready before Show, and an exception
        // from it reaches the caller. Later it runs on a language change or when the label is
        // enabled; if only its figures change, someone has to call Refresh.
        l.Refresh();
        return text;
    }

    /// <summary>
    /// Reuses the component already on the label, so a label localised twice has one source of text
    /// rather than two components overwriting each other. A newly added one has default fields,
    /// which is why the callers set theirs and then refresh.
    /// </summary>
    private static LocalizedText LocalizedOf(Text text) =>
        text.gameObject.GetComponent<LocalizedText>() ?? text.gameObject.AddComponent<LocalizedText>();
}

/// <summary>A label that shows a text of the table (or a data name) in the current language and follows its changes.</summary>
public sealed class LocalizedText : MonoBehaviour
{
    /// <summary>
    /// Starts as the enum's first value, SplashLoading, so a component whose sources were never set
    /// shows the loading text.
    /// </summary>
    public TextId id;
    /// <summary>When set, the label shows this data name (<see cref="GameText.Name"/>) instead of <see cref="id"/>.</summary>
    public string? dataName;
    /// <summary>When set (at run time), the label shows what this writes.</summary>
    [RuntimeState] public Func<string>? compose;
    /// <summary>
    /// The one delegate handed to both Listen and Unlisten; created at the first enable and reused
    /// after that.
    /// </summary>
    [RuntimeState] private Action? _refresh;

    /// <summary>
    /// Registers and then refreshes. The refresh is needed because a disabled label isn't listening
    /// and may have missed a language change in the meantime.
    /// </summary>
    protected override void OnEnable()
    {
        _refresh ??= Refresh;
        GameText.Listen(_refresh);
        Refresh();
    }

    /// <summary>
    /// Pairs with OnEnable. Without it, a label would be registered again at each enable and the
    /// list would keep disabled labels alive and rewrite them.
    /// </summary>
    protected override void OnDisable()
    {
        // The field is null if the component was never enabled, and then there is nothing to
        // remove.
        if (_refresh != null) GameText.Unlisten(_refresh);
    }

    /// <summary>Writes the text in the current language.</summary>
    public void Refresh()
    {
        var t = gameObject.GetComponent<Text>();
        // A game object without a Text is left alone; the component stays registered, so a Text
        // added later is filled at the next refresh.
        if (t == null) return;
        // The order is compose, then dataName, then id. Testing dataName for null also keeps null
        // out of GameText.Name, whose dictionary lookup would throw on it. If compose throws, the
        // assignment isn't reached and the label keeps its previous text.
        t.text = compose != null ? compose() : dataName != null ? GameText.Name(dataName) : GameText.Get(id);
    }
}
