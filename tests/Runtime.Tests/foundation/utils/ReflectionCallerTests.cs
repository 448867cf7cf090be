/*
 * Pins down how ReflectionCaller reaches private, public and static members by name, using the
 * nested Target as its subject. A member that can't be found is logged and answered with null,
 * while an exception thrown by the member itself reaches the caller, except through the instance
 * form of InvokeVoid. The log capture belongs to the test instance, and xUnit makes a new instance
 * for each test, so each test can compare the complete list of lines.
 */
using System.Diagnostics.CodeAnalysis;
using VAzir;

namespace RuntimeTests.Foundation.Utils;

public class ReflectionCallerTests : IDisposable
{
    private readonly FoundationLogCapture log = new();

    public void Dispose() => log.Dispose();

    public class Target
    {
        private int counter = 1;
        public string? last;
        /// <summary>
        /// The values differ from their indexes, so returning the index by mistake would fail the
        /// indexer checks.
        /// </summary>
        private readonly List<int> values = new() { 4, 5, 6, 7 };

        /// <summary>
        /// Counts constructor runs over the whole class, so a test must compare it with a value
        /// read beforehand, not with a fixed number.
        /// </summary>
        public static int created;
        private static string secret = "s";

        public Target() => created++;

        [SuppressMessage("Style", "IDE0051", Justification = "Reached by name.")]
        private int Add(int a, int b) => a + b + counter;

        public void Remember(string text) => last = text;

        public string? Nothing() => null;

        public void Fail() => throw new InvalidOperationException("broken");

        public int Counter { get => counter; set => counter = value; }

        public int this[int i] => values[i];

        [SuppressMessage("Style", "IDE0051", Justification = "Reached by name.")]
        private static int Twice(int x) => x * 2;

        public static void Explode() => throw new FormatException("static");

        [SuppressMessage("Style", "IDE0051", Justification = "Reached by name.")]
        private static string Hidden => secret;
    }

    [Fact]
    public void InstanceMembersAreReachedByName()
    {
        var caller = new ReflectionCaller(new Target());

        // 2 + 3 plus the private counter, still 1 here, gives 6; a result of 5 would mean the call
        // ran without the instance's state.
        Assert.Equal(6, caller.Invoke("Add", new object[] { 2, 3 }));
        Assert.Equal(6, caller.Invoke<int>("Add", new object[] { 2, 3 }));
        caller.InvokeVoid("Remember", new object[] { "hi" });
        Assert.Equal("hi", caller.FieldGet<string>("last"));
        caller.FieldSet("counter", 10);
        Assert.Equal(10, caller.PropertyGet<int>("Counter"));
        caller.PropertySet("Counter", 20);
        // The value was written through the property and is read back from the field, so both
        // routes must act on the same object.
        Assert.Equal(20, caller.FieldGetObject("counter"));
        Assert.Equal(7, caller.PropertyItemGet(3));
        // C# names an indexer's property "Item", so the general getter reaches it when given the
        // index as an argument: values[1] is 5.
        Assert.Equal(5, caller.PropertyGet<int>("Item", new object[] { 1 }));
        // A null result passes the typed call without a cast error and is not taken for a missing
        // member, as the empty log confirms.
        Assert.Null(caller.Invoke<string>("Nothing"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AMissingMemberIsLoggedOnEveryCallAndAnswersNull()
    {
        var caller = new ReflectionCaller(new Target());
        var name = typeof(Target).FullName;

        Assert.Null(caller.Invoke("Absent"));
        Assert.Null(caller.Invoke("Absent"));
        Assert.Null(caller.FieldGetObject("absent"));
        caller.PropertySet("Absent", 1);

        // The repeated call adds its own line, so misses are not remembered; the lines keep the
        // order of the calls.
        Assert.Equal(new[]
        {
            "Error:can not find method Absent in " + name,
            "Error:can not find method Absent in " + name,
            "Error:can not find field absent in " + name,
            "Error:can not find property Absent in " + name,
        }, log.Lines);
    }

    [Fact]
    public void ErrorsOfTheMemberReachTheCallerButInvokeVoidOnlyLogsThem()
    {
        var caller = new ReflectionCaller(new Target());

        // Assert.Throws wants the exact type, so the TargetInvocationException that reflection
        // normally wraps around a member's error must be removed first.
        Assert.Throws<InvalidOperationException>(() => caller.Invoke("Fail"));
        // Add returns a boxed int, which can't be cast to string; the error comes from converting
        // the result, after the method has run.
        Assert.Throws<InvalidCastException>(() => caller.Invoke<string>("Add", new object[] { 1, 1 }));

        caller.InvokeVoid("Fail");
        // Single also shows that the two throwing calls above wrote nothing to the log.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("Error:invoke Fail in " + typeof(Target).FullName + " failed", line);
        Assert.Contains("broken", line);
    }

    [Fact]
    public void StaticMembersAreReachedOnAnyType()
    {
        Assert.Equal(8, ReflectionCaller.InvokeStatic(typeof(Target), "Twice", new object[] { 4 }));
        Assert.Equal(8, ReflectionCaller.InvokeStatic<int>(typeof(Target), "Twice", new object[] { 4 }));
        Assert.Equal("s", ReflectionCaller.StaticFieldGet(typeof(Target), "secret"));
        Assert.Equal("s", ReflectionCaller.StaticPropertyGet(typeof(Target), "Hidden"));
        // Unlike the instance InvokeVoid, the static form lets the member's exception out and logs
        // nothing.
        Assert.Throws<FormatException>(() => ReflectionCaller.InvokeVoidStatic(typeof(Target), "Explode"));
        Assert.Empty(log.Lines);

        ReflectionCaller.InvokeVoidStatic(typeof(Target), "Absent");
        Assert.Null(ReflectionCaller.InvokeStatic(typeof(Target), "Absent"));
        Assert.Null(ReflectionCaller.StaticFieldGet(typeof(Target), "absent"));
        Assert.Null(ReflectionCaller.StaticPropertyGet(typeof(Target), "Absent"));
        // Static lookups report the short type name, whereas the instance lookups report the full
        // name.
        Assert.Equal(new[]
        {
            "Error:can not find static method Absent in Target",
            "Error:can not find static method Absent in Target",
            "Error:can not find static field absent in Target",
            "Error:can not find static property Absent in Target",
        }, log.Lines);
    }

    [Fact]
    public void TheTargetIsCreatedFromTheAssemblyByFullName()
    {
        int before = Target.created;
        var caller = new ReflectionCaller(typeof(Target).Assembly, typeof(Target));
        Assert.IsType<Target>(caller.Obj);
        Assert.Equal(before + 1, Target.created);
        Assert.Equal(typeof(Target), caller.Type);

        // The core library's assembly holds no Target, so creation fails with a log line and
        // leaves Obj null instead of throwing.
        var stranger = new ReflectionCaller(typeof(string).Assembly, typeof(Target));
        Assert.Null(stranger.Obj);
        Assert.Equal("Error:can not create object of type " + typeof(Target).FullName, Assert.Single(log.Lines));
        // The method is still found through the type, but an instance method can't run on a null
        // object, so reflection throws TargetException.
        Assert.Throws<System.Reflection.TargetException>(() => stranger.Invoke("Add", new object[] { 1, 2 }));
    }
}
