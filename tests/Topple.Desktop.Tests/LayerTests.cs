using System.Reflection;
using Topple.Engine;
using Topple.Game;
using Topple.Solver;

namespace Topple.Desktop.Tests;

public sealed class LayerTests
{
    private const string Physics = "Jitter2";
    private const string Window = "Raylib-cs";

    public static TheoryData<string, string[], string[]> Layers => new()
    {
        { "engine", [Physics], [Window] },
        { "game", [], [Physics, Window] },
        { "solver", [], [Physics, Window] },
        { "desktop", [Window], [Physics] },
    };

    private static Assembly Of(string layer) => layer switch
    {
        "engine" => typeof(GameEngine).Assembly,
        "game" => typeof(GameManager).Assembly,
        "solver" => typeof(LevelSolver).Assembly,
        _ => typeof(DesktopHost).Assembly,
    };

    /// <summary>The physics library stays behind the engine's facade and the window library in the desktop
    /// project: a layer that compiled against either would list it among its references.</summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Each_layer_references_only_the_outside_libraries_it_owns(string layer, string[] owns, string[] never)
    {
        string[] references = [.. Of(layer).GetReferencedAssemblies().Select(a => a.Name!)];

        Assert.All(owns, name => Assert.Contains(name, references));
        Assert.All(never, name => Assert.DoesNotContain(name, references));
    }
}
