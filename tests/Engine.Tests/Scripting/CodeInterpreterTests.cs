/*
 * Checks how game modules are loaded as code, how their references to other modules are resolved
 * and how their types become visible to templates. A typical run registers supplementary modules
 * by name, loads the game module, and then runs its code by building a template or through
 * reflection. Registration has to come before the game code that needs the module runs. Loaded
 * modules belong to one engine run, so disposing the engine ends their visibility.
 */
using TestPeers;

namespace Engine.Tests.Scripting;

public sealed class CodeInterpreterTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces the engine to begin a second run; Dispose then
    /// releases whichever engine is current.
    /// </summary>
    private HeadlessEngine engine = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void A_template_whose_component_lives_in_the_game_module_resolves_once_the_module_is_loaded()
    {
        string template = GameModules.GameManagerTemplate("boot");
        var early = SceneDescription.Build(template);
        // A component type that cannot be resolved is left out, and the rest of the object is
        // still built without an exception.
        Assert.Null(early.GetComponent<MonoBehaviour>());

        Assert.Equal(SupplementaryLoadResult.Ok, CodeInterpreter.LoadSupplementaryMetadata("GameShared.dll", GameModules.Shared, SupplementaryMetadataMode.SuperSet));
        var game = CodeInterpreter.LoadGameModule(GameModules.Game);

        Assert.Same(game, CodeInterpreter.GameModule);
        // The template is built again because the object built earlier does not gain the component
        // once the module arrives.
        var copy = SceneDescription.Build(template);
        var manager = copy.GetComponent<MonoBehaviour>()!;
        Assert.Equal(GameModules.GameManagerType, manager.GetType().FullName);
        Assert.Same(game, manager.GetType().Assembly);
        // Waking ran code of the supplementary module, found by its assembly name through the game module's reference.
        Assert.True(log.Contains(GameModules.AwakeLine("boot"), LogType.Log));
    }

    [Fact]
    public void The_engine_always_comes_from_the_platform_even_when_a_module_of_that_name_is_registered()
    {
        var fakeEngine = ModuleCompiler.Compile("Engine", "namespace Engine { public class MonoBehaviour { } }");

        Assert.Equal(SupplementaryLoadResult.Ok, CodeInterpreter.LoadSupplementaryMetadata("Engine.dll", fakeEngine, SupplementaryMetadataMode.SuperSet));
        CodeInterpreter.LoadSupplementaryMetadata("GameShared.dll", GameModules.Shared, SupplementaryMetadataMode.SuperSet);
        var game = CodeInterpreter.LoadGameModule(GameModules.Game);

        var type = game.GetType(GameModules.GameManagerType)!;
        Assert.True(typeof(MonoBehaviour).IsAssignableFrom(type));
        Assert.Same(typeof(MonoBehaviour).Assembly, type.BaseType!.Assembly);
    }

    [Fact]
    public void A_game_module_named_as_a_platform_assembly_or_made_of_garbage_is_refused()
    {
        var engineNamed = ModuleCompiler.Compile("Runtime", "namespace Fake { public class Thing { } }");
        byte[] garbage = [0x4d, 0x5a, 1, 2, 3, 4, 5, 6];

        // Loading a game module reports failure by throwing, while registering a supplementary
        // module returns a result code. After both kinds of failure GameModule is still null.
        Assert.Throws<FileLoadException>(() => CodeInterpreter.LoadGameModule(engineNamed));
        Assert.Throws<BadImageFormatException>(() => CodeInterpreter.LoadGameModule(garbage));
        Assert.Equal(SupplementaryLoadResult.BadImage, CodeInterpreter.LoadSupplementaryMetadata("junk.dll", garbage, SupplementaryMetadataMode.SuperSet));
        Assert.Null(CodeInterpreter.GameModule);
    }

    [Fact]
    public void A_dependency_that_was_never_registered_fails_where_the_game_code_needs_it()
    {
        // Loading succeeds although a referenced module is absent, because the runtime looks for
        // it only when code that uses it is about to run.
        var game = CodeInterpreter.LoadGameModule(GameModules.Game);
        var awakeLine = game.GetType(GameModules.GameManagerType)!.GetMethod("AwakeLine")!;

        // Reflection wraps what the called method throws in a TargetInvocationException, so the
        // real cause is in InnerException.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => awakeLine.Invoke(null, ["x"]));
        Assert.IsType<FileNotFoundException>(e.InnerException);
    }

    [Fact]
    public void A_module_loaded_as_code_keeps_its_bytes_when_registered_again()
    {
        CodeInterpreter.LoadSupplementaryMetadata("GameShared.dll", GameModules.Shared, SupplementaryMetadataMode.SuperSet);
        var game = CodeInterpreter.LoadGameModule(GameModules.Game);
        // Running this method makes the runtime load the shared module as code. Until then it is
        // merely registered, which is not the state this test is about.
        game.GetType(GameModules.GameManagerType)!.GetMethod("AwakeLine")!.Invoke(null, ["x"]);

        var result = CodeInterpreter.LoadSupplementaryMetadata("GameShared.dll", GameModules.Shared, SupplementaryMetadataMode.Consistent);

        Assert.Equal(SupplementaryLoadResult.AlreadyLoaded, result);
    }

    [Fact]
    public void The_next_run_loads_the_same_modules_afresh_and_no_longer_sees_the_last_runs_types()
    {
        CodeInterpreter.LoadSupplementaryMetadata("GameShared.dll", GameModules.Shared, SupplementaryMetadataMode.SuperSet);
        var first = CodeInterpreter.LoadGameModule(GameModules.Game);
        Assert.Same(first, TypeResolver.Find(GameModules.GameManagerType)!.Assembly);

        // Ending the run must clear the current game module and hide its types from TypeResolver,
        // even though the local variable still refers to the old assembly.
        engine.Dispose();
        engine = new HeadlessEngine();

        Assert.Null(CodeInterpreter.GameModule);
        Assert.Null(TypeResolver.Find(GameModules.GameManagerType));
        CodeInterpreter.LoadSupplementaryMetadata("GameShared.dll", GameModules.Shared, SupplementaryMetadataMode.SuperSet);
        var second = CodeInterpreter.LoadGameModule(GameModules.Game);
        // The same bytes give a different assembly in each run, so a type kept from the first run
        // is not the type of the same name in the second.
        Assert.NotSame(first, second);
        Assert.Same(second, TypeResolver.Find(GameModules.GameManagerType)!.Assembly);
    }

    [Fact]
    public void An_exception_in_game_code_built_with_embedded_symbols_names_its_file_and_line()
    {
        const string source = """
            namespace Game
            {
                public static class Shop
                {
                    public static int Price(int[] prices, int index)
                    {
                        return prices[index];
                    }
                }
            }
            """;
        var game = CodeInterpreter.LoadGameModule(ModuleCompiler.CompileWithSymbols("hotfixassembly", source, "/src/Game/Shop.cs"));

        // Index 5 is outside the array of two, so the indexing itself throws inside the compiled
        // method.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => game.GetType("Game.Shop")!.GetMethod("Price")!.Invoke(null, [new int[2], 5]));

        Assert.IsType<IndexOutOfRangeException>(e.InnerException);
        Assert.Contains("/src/Game/Shop.cs:line 7", e.InnerException!.StackTrace, StringComparison.Ordinal);
    }

    // A tool that loads modules into a collectible context of its own only looks at them: a type found there is not
    // one a template or the boot may instantiate, while the code interpreter's own run counts.
    [Fact]
    public void Types_of_a_collectible_context_a_tool_loaded_do_not_count()
    {
        var look = new System.Runtime.Loader.AssemblyLoadContext("a-look-at-the-game", isCollectible: true);
        try
        {
            look.LoadFromStream(new MemoryStream(ModuleCompiler.Compile("looked-at", "namespace Look { public sealed class OnlyHere { } }")));
            // With the game module loaded too, the two lookups below differ only in which context
            // their type came from.
            Assert.NotNull(CodeInterpreter.LoadGameModule(GameModules.Game));

            Assert.Null(TypeResolver.Find("Look.OnlyHere"));
            Assert.NotNull(TypeResolver.Find(GameModules.GameManagerType));
        }
        finally
        {
            // In a finally block, so the context is asked to unload even when an assertion fails.
            look.Unload();
        }
    }
}
