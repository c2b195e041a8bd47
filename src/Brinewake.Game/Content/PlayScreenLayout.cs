using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>
/// The play screen's blocks, put together once every part of the screen is built: which parts make
/// each block that the pointer and the floating texts keep off.
/// </summary>
public static class PlayScreenLayout
{
    /// <summary>The play screen's parts by block; a part a mission does not have (survival's line) is skipped.</summary>
    public static readonly (HudZone Zone, string[] Parts)[] Zones =
    {
        (HudZone.Vitals, new[] { "barHealth", "barEnergy", "barFood", "barAir", "ProgressLine", "RadarFrame", "MiniMap" }),
        (HudZone.Corner, new[] { "Clock", "ClockShadow", "InfoButton", "PauseButton" }),
        (HudZone.Mission, new[] { "TEXTMISS", "MissionLine", "HudProgress", "SurvivalLine" }),
        (HudZone.LowAir, new[] { "LowAirHint" }),
        (HudZone.Notice, new[] { "need_lvl_text" }),
        (HudZone.Slider, new[] { "HeightSlider", "HeightSlider/Handle", "HeightSlider/SurfaceLabel", "HeightSlider/DepthLabel" }),
        (HudZone.Stick, new[] { "SingleJoyBack" }),
        (HudZone.Actions, new[] { "AttackButton", "JumpButton", "btnFood", "btnPod", "btnBaby" }),
    };

    public static void Build(Runtime rt, Canvas canvas, Transform playScreen, HudKeepOut keepOut)
    {
        foreach (var (zone, parts) in Zones)
            foreach (var name in parts)
                keepOut.Add(zone, playScreen.Find(name)?.GameObject.GetComponent<RectTransform>());
        // The captions' strips, each only while it holds a line.
        var captions = playScreen.Find("Captions");
        if (captions != null)
            foreach (var strip in captions.Children)
                keepOut.Add(HudZone.Captions, strip.GameObject.GetComponent<RectTransform>());
    }
}
