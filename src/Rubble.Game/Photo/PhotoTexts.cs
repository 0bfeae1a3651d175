namespace Rubble.Game;

/// <summary>The player-facing texts of photo mode and screenshots, in one place.</summary>
public static class PhotoTexts
{
    public const string Title = "拍照模式 / Photo mode";
    public const string Saved = "已保存 / Saved";
    public const string NotSaved = "未能保存 / Not saved";
    public const string Hints = "WASD 移动 / Move   Q E 下 上 / Down Up   右键 环顾 / Right drag: look   滚轮 视野 / Wheel: lens   Shift 加速 / Faster";
    public const string Keys = "G 景深 / Depth of field   C 滤镜 / Filter   F12 拍照 / Picture   H 隐藏提示 / Hide hints   O 退出 / Leave";
    public const string DepthOfFieldOn = "景深 开 / Depth of field on", DepthOfFieldOff = "景深 关 / Depth of field off";

    /// <summary>The screen effects photo mode offers, in the order C walks them.</summary>
    public static readonly string[] Filters = { "无滤镜 / No filter", "黑白 / Black and white", "怀旧 / Sepia", "胶片 / Film grain", "暗角 / Vignette" };
}
