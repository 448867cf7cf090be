/*
 * Exercises the type lookups of ReflectHelper and Runtime, and ReflectHelper's questions about a
 * type: assignability, subtypes, serialized fields, defaults, kinds and attributes. The small
 * types declared first are the samples these questions are put to. ReflectHelper sees newly loaded
 * assemblies only after RefreshTypes, so tests that load code call it before looking anything up.
 * Runtime searches its own static AssemblyList, which a test fills with Add and must empty again
 * with Remove.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils.Reflect;

public interface IHolder<T>
{
}

public class IntHolder : IHolder<int>
{
}

public class Base<T>
{
}

public class Derived : Base<string>
{
}

public class GenericDerived<T> : Base<T>
{
}

/// <summary>
/// The larger value is declared first, so the first declared member (Second) and the lowest value
/// (First) differ, and a default picked by sorted value would be noticed.
/// </summary>
public enum Ordered
{
    Second = 2,
    First = 1,
}

public enum Empty
{
}

[DisplayName("Marked")]
public class Marked
{
    [DisplayName("the count")]
    public int count;
}

public class TypeRegistryTests
{
    [Fact]
    public void TypesLoadedFromBytesAfterStartAreFoundOnceTheRegistryIsRefreshed()
    {
        var late = LateTypes.Assembly;
        Assert.True(LateTypes.UnknownBeforeRefresh);

        ReflectHelper.RefreshTypes();

        var spinner = ReflectHelper.GetType(LateTypes.SpinnerName);
        Assert.NotNull(spinner);
        Assert.Same(late, spinner!.Assembly);
        Assert.Same(late, ReflectHelper.GetAssembly(LateTypes.SpinnerName));
        Assert.IsAssignableFrom<MonoBehaviour>(ReflectHelper.Instance(LateTypes.SpinnerName));
        Assert.Contains(spinner, ReflectHelper.GetAllSubTypes(typeof(MonoBehaviour)));
    }

    [Fact]
    public void RuntimeFindsTypesOfRegisteredAssembliesAndWarnsOnlyWhenSomeAreRegistered()
    {
        // The capture has to start before the lookups, since the test also proves that misses log
        // nothing while no assembly is registered.
        using var console = new LogCapture();
        Assert.Empty(Runtime.AssemblyList);
        Assert.Null(Runtime.GetType(LateTypes.SpinnerName));
        Assert.Null(Runtime.GetType("No.Such.Type"));
        Assert.Empty(console.Lines);

        Runtime.Add(LateTypes.Assembly);
        // AssemblyList is static, so the assembly is removed even when an assertion fails; left
        // behind, it would break the empty-list check at the top of this test and affect other
        // lookups.
        try
        {
            Assert.Same(LateTypes.Assembly, Runtime.GetType(LateTypes.SpinnerName)!.Assembly);
            Assert.NotNull(Runtime.GetType("latetypes.SPINNER", ignoreCase: true));
            // A core library type is found although only the late assembly was added.
            Assert.Equal(typeof(string), Runtime.GetType("System.String"));
            Assert.IsAssignableFrom<MonoBehaviour>(Runtime.Instance(LateTypes.SpinnerName));
            Assert.IsAssignableFrom<MonoBehaviour>(Runtime.Instance<MonoBehaviour>(LateTypes.SpinnerName));
            Assert.Null(Runtime.Instance<MonoBehaviour>("No.Such.Type"));
            // An unknown name gives null, but a type that is found and does not fit the requested
            // one throws.
            Assert.Throws<InvalidCastException>(() => Runtime.Instance<Transform>(LateTypes.SpinnerName));

            // The same miss that was silent above now logs a warning, because an assembly is
            // registered.
            Assert.Null(Runtime.GetType("No.Such.Type"));
            Assert.True(console.Contains("No.Such.Type is null", LogType.Warning));
        }
        finally
        {
            Runtime.Remove(LateTypes.Assembly);
        }
        Assert.Empty(Runtime.AssemblyList);
    }

    [Fact]
    public void AnAssemblyWithATypeThatCannotLoadStillRegistersItsOtherTypes()
    {
        // Game code whose one type derives from a class of an assembly that is not there.
        var id = Guid.NewGuid().ToString("N");
        // This assembly is neither saved nor loaded. It exists only so that Orphan can name a base
        // class that cannot be resolved later. The fresh id keeps the assembly names from clashing
        // with ones already loaded in the process.
        var missing = new PersistedAssemblyBuilder(new AssemblyName("Missing" + id), typeof(object).Assembly);
        var missingBase = missing.DefineDynamicModule("Missing" + id).DefineType("Missing.Base", TypeAttributes.Public);
        missingBase.CreateType();
        var game = new PersistedAssemblyBuilder(new AssemblyName("Game" + id), typeof(object).Assembly);
        var module = game.DefineDynamicModule("Game" + id);
        module.DefineType("Game" + id + ".Fine", TypeAttributes.Public).CreateType();
        module.DefineType("Game" + id + ".Orphan", TypeAttributes.Public, missingBase).CreateType();
        using var image = new MemoryStream();
        game.Save(image);
        // Loading from bytes succeeds despite the missing base; the failure comes only when the
        // assembly's types are asked for.
        Assembly.Load(image.ToArray());

        using var console = new LogCapture();
        ReflectHelper.RefreshTypes();

        // Assembly.GetTypes throws when one type cannot load, so a registry that gave up on that
        // exception would lose Fine as well.
        Assert.NotNull(ReflectHelper.GetType("Game" + id + ".Fine"));
        Assert.Null(ReflectHelper.GetType("Game" + id + ".Orphan"));
        Assert.True(console.Contains("Failed to load assembly types [Game" + id + "]", LogType.Error));
        // The failure must not cost the types of other assemblies either.
        Assert.NotNull(ReflectHelper.GetType(typeof(TypeRegistryTests).FullName));
    }

    /// <summary>
    /// Rows are type, base type and expected answer. An open definition such as Base&lt;&gt;
    /// matches through the class chain or the interfaces: Derived extends Base&lt;string&gt;, which
    /// is built from Base&lt;&gt;. The framework's own IsAssignableFrom denies List&lt;int&gt;
    /// against List&lt;&gt;. A closed base must match its argument, so Derived is no
    /// Base&lt;int&gt;, and null on either side gives false.
    /// </summary>
    public static TheoryData<Type?, Type?, bool> Assignability => new()
    {
        { typeof(List<int>), typeof(List<>), true },
        { typeof(IntHolder), typeof(IHolder<>), true },
        { typeof(Derived), typeof(Base<>), true },
        { typeof(GenericDerived<>), typeof(Base<>), true },
        { typeof(List<>), typeof(IEnumerable<>), true },
        { typeof(Derived), typeof(Base<string>), true },
        { typeof(Derived), typeof(Base<int>), false },
        { typeof(IntHolder), typeof(Base<>), false },
        { typeof(string), typeof(IHolder<>), false },
        { typeof(List<int>), null, false },
        { null, typeof(List<>), false },
    };

    [Theory]
    [MemberData(nameof(Assignability))]
    public void GenericDefinitionsMatchTheirConstructions(Type? type, Type? baseType, bool expected) =>
        Assert.Equal(expected, ReflectHelper.IsAssignableTo(type, baseType));

    [Fact]
    public void SubTypesOfAGenericDefinitionIncludeItselfOnceWhenAsked()
    {
        var withSelf = ReflectHelper.GetAllSubTypes(typeof(Base<>), true);
        // Single guards against Base<> being listed twice, once as the requested type and once as
        // a match for itself.
        Assert.Single(withSelf, t => t == typeof(Base<>));
        Assert.Contains(typeof(Derived), withSelf);
        Assert.Contains(typeof(GenericDerived<>), withSelf);
        Assert.DoesNotContain(typeof(Base<>), ReflectHelper.GetAllSubTypes(typeof(Base<>)));

        var constructed = ReflectHelper.GetAllSubTypes(typeof(Base<string>), true);
        // An assembly lists only generic definitions, so Base<string> can get into the result only
        // by being added as the type itself, and it comes first.
        Assert.Equal(typeof(Base<string>), constructed[0]);
        Assert.Contains(typeof(Derived), constructed);
    }

#pragma warning disable CS0649 // set only through reflection
    private class Saved
    {
        public int visible;
        [SerializeField] private int marked;
        private int hidden;
        [NonSerialized] public int skipped;
        public static int shared;

        /// <summary>
        /// Reading the private fields keeps them from counting as unused, which the disabled
        /// warning about unassigned fields does not cover.
        /// </summary>
        public int Sum() => marked + hidden + skipped + shared;
    }

    private sealed class SavedChild : Saved
    {
        public string own = string.Empty;
        [SerializeField] private string ownMarked = string.Empty;

        public override string ToString() => ownMarked;
    }
#pragma warning restore CS0649

    [Fact]
    public void SerializedFieldsArePublicOrMarkedAlongTheClassChain()
    {
        // The list starts with an unrelated field, which is absent from the expected names, so the
        // method must clear what it is given.
        var fields = new List<FieldInfo> { typeof(string).GetField("Empty")! };
        ReflectHelper.GetSerializedFields(typeof(SavedChild), fields);
        // The child's fields come before those of its base. Left out are hidden (private and
        // unmarked), skipped (NonSerialized) and shared (static).
        Assert.Equal(new[] { "own", "ownMarked", "visible", "marked" }, fields.Select(f => f.Name));
    }

    /// <summary>
    /// A string defaults to empty text and not null, while another reference type such as
    /// List&lt;int&gt; gives null and value types give their zero value.
    /// </summary>
    public static TheoryData<Type, object?> Defaults => new()
    {
        { typeof(string), string.Empty },
        { typeof(int), 0 },
        { typeof(Vector3), Vector3.zero },
        { typeof(List<int>), null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void DefaultValues(Type type, object? expected) => Assert.Equal(expected, ReflectHelper.GetDefaultValue(type));

    /// <summary>
    /// Ordered gives Second, its first declared member. An enumeration without members, Enum
    /// itself, a type that is no enumeration and null all give null.
    /// </summary>
    [Theory]
    [InlineData(typeof(Ordered), Ordered.Second)]
    [InlineData(typeof(Empty), null)]
    [InlineData(typeof(Enum), null)]
    [InlineData(typeof(int), null)]
    [InlineData(null, null)]
    public void DefaultEnumIsTheFirstDeclaredValue(Type? type, object? expected) =>
        Assert.Equal(expected, ReflectHelper.GetDefaultEnum(type));

    /// <summary>
    /// The three answers exclude one another in these rows: int and decimal are value types yet
    /// count as numeric and not as structs, and string, though enumerable, is none of the three.
    /// </summary>
    [Theory]
    [InlineData(typeof(Vector3), true, false, false)]
    [InlineData(typeof(int), false, true, false)]
    [InlineData(typeof(decimal), false, true, false)]
    [InlineData(typeof(Ordered), false, true, false)] // an enumeration has its underlying type code
    [InlineData(typeof(List<int>), false, false, true)]
    [InlineData(typeof(int[]), false, false, true)]
    [InlineData(typeof(string), false, false, false)]
    public void TypeKinds(Type type, bool isStruct, bool isNumeric, bool isArrayOrList)
    {
        Assert.Equal(isStruct, ReflectHelper.IsStruct(type));
        Assert.Equal(isNumeric, ReflectHelper.IsNumeric(type));
        Assert.Equal(isArrayOrList, ReflectHelper.IsArrayOrList(type));
        // Both collection samples hold int, so the element type is int for them and null for the
        // other rows.
        Assert.Equal(isArrayOrList ? typeof(int) : null, ReflectHelper.GetArrayOrListElementType(type));
    }

    [Fact]
    public void AttributesAreFoundOnMembersAndTypes()
    {
        Assert.Equal("Marked", ReflectHelper.GetAttribute<DisplayNameAttribute>(typeof(Marked))!.Name);
        Assert.Equal("the count", ReflectHelper.GetAttribute<DisplayNameAttribute>(typeof(Marked).GetField("count"))!.Name);
        // A missing attribute, a null member and a null attribute type all give null without
        // throwing.
        Assert.Null(ReflectHelper.GetAttribute<DisplayNameAttribute>(typeof(Derived)));
        Assert.Null(ReflectHelper.GetAttribute(null, typeof(DisplayNameAttribute)));
        Assert.Null(ReflectHelper.GetAttribute(typeof(Marked), null));
    }
}
