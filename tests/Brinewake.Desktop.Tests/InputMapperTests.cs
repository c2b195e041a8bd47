/*
 * Checks the mapping from engine keys to Raylib keyboard keys. The first test walks the whole enum
 * for missing or shared keys, and the second pins a few pairs, since a mapping without clashes can
 * still be wrong.
 */
using Brinewake.Desktop.Input;
using Brinewake.Engine;
using Raylib_cs;

namespace Brinewake.Desktop.Tests;

public class InputMapperTests
{
    [Fact]
    public void Every_engine_key_reads_from_its_own_keyboard_key()
    {
        // Remembers which engine key took each keyboard key, so a clash can name both.
        var seen = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var rl = InputMapper.RaylibKeyFor(key);
            Assert.True(rl != KeyboardKey.Null, $"{key} has no keyboard key, so the game can never see it pressed");
            Assert.False(seen.TryGetValue(rl, out var other), $"{key} and {other} both read {rl}");
            seen[rl] = key;
        }
    }

    [Theory]
    [InlineData(Key.U, KeyboardKey.U)]
    [InlineData(Key.D7, KeyboardKey.Seven)]
    [InlineData(Key.F11, KeyboardKey.F11)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    public void Keys_the_game_names_map_to_the_matching_keyboard_key(Key key, KeyboardKey expected)
    {
        Assert.Equal(expected, InputMapper.RaylibKeyFor(key));
    }
}
