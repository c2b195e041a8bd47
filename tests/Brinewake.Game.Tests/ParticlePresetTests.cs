/*
 * Checks that a particle preset and the particle system it sets up agree setting for setting. Both
 * tests walk the system's public settable properties by reflection instead of naming them. An
 * empty preset has to match a system left alone, and a filled one has to hand over each value.
 */
using System.Numerics;
using Brinewake.Engine;

namespace Brinewake.Game.Tests;

public class ParticlePresetTests
{
    [Fact]
    public void An_empty_preset_sets_up_a_system_exactly_as_the_engine_would_by_itself()
    {
        var rt = new Runtime();
        var plain = rt.CreateObject("plain").AddComponent<ParticleSystem>();
        var preset = new ParticlePreset().AddTo(rt.CreateObject("preset"));
        // Every setting the engine offers, so a new one or a changed default cannot drift apart unseen.
        foreach (var p in typeof(ParticleSystem).GetProperties())
        {
            // Inherited properties, and those without a public setter, do not count as settings of
            // the system and are passed over.
            if (!p.CanWrite || p.SetMethod is not { IsPublic: true } || p.DeclaringType != typeof(ParticleSystem)) continue;
            Assert.True(Equals(p.GetValue(plain), p.GetValue(preset)), $"{p.Name}: engine {p.GetValue(plain)}, preset {p.GetValue(preset)}");
        }
    }

    [Fact]
    public void Every_value_of_a_preset_reaches_the_system_it_sets_up()
    {
        var material = ParticlePreset.Translucent();
        // A value here that equals the system's default would pass even if AddTo forgot it, so a
        // new setting needs one that differs.
        var preset = new ParticlePreset
        {
            MaxParticles = 7, EmissionRate = 3f, PlayOnStart = false, MinLifetimeSeconds = 0.5f, MaxLifetimeSeconds = 4f,
            MinSpeed = 0.25f, MaxSpeed = 9f, MinSize = 0.05f, MaxSize = 2f, EndSizeFactor = 3f, Direction = Vector3.UnitX,
            Spread = 0.9f, EmitBox = new Vector3(1f, 2f, 3f), Gravity = new Vector3(0f, -9f, 0f), Drag = 0.5f, Wobble = 0.7f,
            MaxHeight = 12f, StartColor = new Color(0.1f, 0.2f, 0.3f, 0.4f), EndColor = new Color(0.5f, 0.6f, 0.7f, 0.8f), Material = material,
        };
        var ps = preset.AddTo(new Runtime().CreateObject("set up"));
        foreach (var p in typeof(ParticleSystem).GetProperties())
        {
            if (!p.CanWrite || p.SetMethod is not { IsPublic: true } || p.DeclaringType != typeof(ParticleSystem)) continue;
            // A duration may carry its unit in the preset's name only, so MinLifetimeSeconds would
            // serve a setting called MinLifetime; a setting found under neither name fails the
            // test.
            var source = typeof(ParticlePreset).GetProperty(p.Name) ?? typeof(ParticlePreset).GetProperty(p.Name + "Seconds");
            Assert.True(source != null, $"the preset has no value for {p.Name}");
            Assert.True(Equals(source.GetValue(preset), p.GetValue(ps)), $"{p.Name}: preset {source.GetValue(preset)}, system {p.GetValue(ps)}");
        }
    }
}
