using Brinewake.Engine;

namespace Brinewake.Game;

/// <summary>The music of a scene: the player kept from an earlier scene, or a new one that lives across loads.</summary>
public static class MusicBuilder
{
    public static MusicPlayer Build(Runtime rt, string theme)
    {
        var player = rt.Find(MusicPlayer.ObjectName)?.GetComponent<MusicPlayer>();
        if (player == null)
        {
            var go = rt.CreateObject(MusicPlayer.ObjectName);
            rt.SurviveSceneLoads(go);
            player = go.AddComponent<MusicPlayer>();
            player.source = go.AddComponent<AudioSource>();
            player.source.Channel = AudioChannel.Music;
            player.source.Loop = true;
            player.source.Volume = 0.55f;
        }
        player.Play(theme);
        return player;
    }
}
