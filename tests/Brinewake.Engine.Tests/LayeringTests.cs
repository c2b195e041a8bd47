/*
 * Reflection over the built assemblies guards the direction of dependencies: the engine may not
 * know the game or the desktop program, and neither engine nor game may know the graphics library.
 * References are read from the assemblies themselves, and a search of the output folder covers
 * packages that are carried along without being used.
 */
using System.Reflection;
using Brinewake.Engine;
using Brinewake.Game;

namespace Brinewake.Engine.Tests;

public class LayeringTests
{
    public static TheoryData<string> InnerAssemblies => new() { "Brinewake.Engine", "Brinewake.Game" };

    /// <summary>
    /// Any other name falls through to the game's assembly. The test's name comparison catches an
    /// entry added to the list without a case here.
    /// </summary>
    private static Assembly Load(string name) => name switch
    {
        "Brinewake.Engine" => typeof(Runtime).Assembly,
        _ => typeof(GameScenes).Assembly,
    };

    [Theory]
    [MemberData(nameof(InnerAssemblies))]
    public void Neither_the_engine_nor_the_game_references_the_graphics_library(string assemblyName)
    {
        var assembly = Load(assemblyName);
        Assert.Equal(assemblyName, assembly.GetName().Name);
        // Lists only assemblies that the code really uses; a package referenced but unused does
        // not appear here, which is why the folder search below exists.
        var references = assembly.GetReferencedAssemblies().Select(r => r.Name ?? "").ToArray();
        var offending = references.Where(r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase)
                                              || r.Equals("Brinewake.Desktop", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.True(offending.Length == 0, $"{assemblyName} references {string.Join(", ", offending)}");
    }

    [Fact]
    public void Neither_brings_the_graphics_library_along_as_a_package()
    {
        // This test project depends on the engine and the game only: a graphics library in its
        // output folder came through one of them, used or not.
        var found = Directory.GetFiles(AppContext.BaseDirectory, "Raylib*", SearchOption.AllDirectories);
        Assert.True(found.Length == 0, $"found {string.Join(", ", found.Select(Path.GetFileName))}");
    }

    [Fact]
    public void The_engine_references_nothing_of_ours()
    {
        var references = typeof(Runtime).Assembly.GetReferencedAssemblies().Select(r => r.Name ?? "");
        // An assembly does not list itself, so the engine's own name cannot trip the prefix check.
        Assert.DoesNotContain(references, r => r.StartsWith("Brinewake", StringComparison.Ordinal));
    }
}
