using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.RenderBench;

/// <summary>
/// The game scene with a player's hands on it, for timing the window: "game-swim" swims the whale in
/// wide turns at the surface, "game-dive" takes it down to mid-water (the camera follows it under)
/// and swims there. The whale is kept breathing and alive so a long run stays in play.
/// </summary>
internal static class GameDrive
{
    public const string Swim = "game-swim";
    public const string Dive = "game-dive";

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(Swim, r => Build(r, GameScene.SliderMax));
        rt.Scenes.Register(Dive, r => Build(r, 20f));
    }

    private static void Build(Runtime rt, float height)
    {
        StaticData.MissionLevel = 1;
        // Created before the scene, so it runs before the whale reads the stick in each frame.
        rt.CreateObject("bench driver").AddComponent<Driver>().Height = height;
        GameScene.Build(rt);
    }

    private sealed class Driver : Component, IUpdate
    {
        public float Height;
        private int _frame;

        public void Update()
        {
            float t = _frame++ / 60f;
            Input.SetAxis("Horizontal", 0.8f * MathF.Sin(t * 0.45f));
            Input.SetAxis("Vertical", 0.7f + 0.3f * MathF.Sin(t * 0.21f));
            var pc = PlayerController.Instance;
            if (pc == null) return;
            pc.height_slider.Value = Height;
            pc.airCurrent = 100;
            pc.healthCurrent = pc.healthMax;
        }
    }
}
