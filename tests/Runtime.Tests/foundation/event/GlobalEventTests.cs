/*
 * Checks the process-wide event source, the ids handed out with it, and the registry of sources
 * that BaseEvent.UpdateAll and DestroyAll work on. This state is static, so the constructor
 * installs a new BaseEvent for each test and Dispose puts the earlier one back. Tests that need
 * the very first ids read them from a second copy of the runtime assembly. The registry holds weak
 * references, and the tests lock BaseEvent.LIST while they read it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using RuntimeTests.Foundation.Log;
using VAzir.Event;
using VAzir.Utils;

namespace RuntimeTests.Foundation.Event;

public class GlobalEventTests : IDisposable
{
    private readonly FoundationLogScope log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the source in place
    /// before SetEvent replaces it.
    /// </summary>
    private readonly BaseEvent previous = GlobalEvent.EVENT;

    public GlobalEventTests() => GlobalEvent.SetEvent(new BaseEvent());

    public void Dispose()
    {
        GlobalEvent.SetEvent(previous);
        log.Dispose();
    }

    /// <summary>Reads static state from a fresh copy of the runtime, so type initialisation runs anew.</summary>
    private static List<int> FreshIds(params (string Type, string Member)[] reads)
    {
        // An assembly loaded into its own context gets its own static fields, even from the same
        // path, so the id counter starts afresh. Being collectible, the context can be unloaded
        // afterwards.
        var context = new AssemblyLoadContext("fresh-runtime", isCollectible: true);
        try
        {
            var runtime = context.LoadFromAssemblyPath(typeof(GlobalEvent).Assembly.Location);
            var ids = new List<int>();
            // The order and number of reads matter: each read of NewEventId takes an id, and the
            // first read of a type's static field can trigger its initialiser.
            foreach (var (typeName, member) in reads)
            {
                var type = runtime.GetType(typeName, throwOnError: true)!;
                // A member that is no property gives null here and is then read as a field, so
                // callers can name either kind.
                object? value = type.GetProperty(member, BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
                    ?? type.GetField(member, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
                ids.Add((int)value!);
            }
            return ids;
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void IdsStartAt10000AndConnectionIdsTakeTheNextSeven()
    {
        var ids = FreshIds(("VAzir.Event.GlobalEvent", "NewEventId"), ("VAzir.Event.GlobalEvent", "NewEventId"),
            ("VAzir.Utils.EventNumberUtils", "CONNECT_OK"), ("VAzir.Utils.EventNumberUtils", "CONNECT_PING_BROADCAST"),
            ("VAzir.Event.GlobalEvent", "NewEventId"));
        // Two reads take 10000 and 10001. The first connection id read then claims 10002 to 10008
        // for all seven, which leaves 10009 for the last read.
        Assert.Equal(new[] { 10000, 10001, 10002, 10008, 10009 }, ids);
    }

    [Fact]
    public void ConnectionIdsAreSevenConsecutiveValuesInTheirOrder()
    {
        var fresh = FreshIds(("VAzir.Utils.EventNumberUtils", "CONNECT_FAIL"), ("VAzir.Event.GlobalEvent", "NewEventId"));
        // Reading CONNECT_FAIL first still sets all seven ids, 10000 to 10006. It is the second of
        // them, and the next free id is 10007.
        Assert.Equal(new[] { 10001, 10007 }, fresh);

        int[] here =
        {
            EventNumberUtils.CONNECT_OK, EventNumberUtils.CONNECT_FAIL, EventNumberUtils.CONNECT_CLOSE,
            EventNumberUtils.CONNECT_CERTIFY_OK, EventNumberUtils.CONNECT_DATA_BROADCAST, EventNumberUtils.CONNECT_PING_SEND,
            EventNumberUtils.CONNECT_PING_BROADCAST,
        };
        Assert.Equal(Enumerable.Range(here[0], 7), here);
        // Other tests may have taken ids from the loaded runtime before, so only the lower bound
        // is known here, not the exact start.
        Assert.True(here[0] >= 10000);
    }

    [Fact]
    public void IdsTakenFromSeveralThreadsAreDistinct()
    {
        var taken = new int[8][];
        var workers = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            taken[t] = Enumerable.Range(0, 1000).Select(_ => GlobalEvent.NewEventId).ToArray())).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        var all = taken.SelectMany(x => x).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // Distinct ids without a gap: 8 threads taking 1000 each must cover a range of exactly
        // 8000 values.
        Assert.Equal(all.Max() - all.Min() + 1, all.Count);
    }

    [Fact]
    public void TheWrappersReachTheGlobalSourceAndUpdateAllDeliversItsPosts()
    {
        var calls = new List<string>();
        int id = GlobalEvent.NewEventId;
        GlobalEvent.AddEvent(id, a => calls.Add("array:" + a![0]));
        GlobalEvent.AddEventSingle(id, s => calls.Add("single:" + s));

        GlobalEvent.DispatchEvent(id, new object?[] { 1 });
        GlobalEvent.DispatchEventSingle(id, 2);
        GlobalEvent.DispatchEventAsyn(id, new object?[] { 3 });
        GlobalEvent.DispatchEventSingleAsyn(id, 4);
        // The marker parts the calls made at once from those that wait for UpdateAll. Both
        // listeners share one id, yet each dispatch reaches only the listener of its own kind.
        calls.Add("|");
        BaseEvent.UpdateAll();

        Assert.Equal(new[] { "array:1", "single:2", "|", "array:3", "single:4" }, calls);

        GlobalEvent.RemoveEvent(id);
        GlobalEvent.DispatchEvent(id, new object?[] { 5 });
        GlobalEvent.DispatchEventSingle(id, 6);
        // Four calls and the marker make five; removing by id must have dropped both kinds of
        // listener for the count to stay there.
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void GlobalDestroyClearsTheGlobalSource()
    {
        var calls = new List<object?>();
        GlobalEvent.AddEventSingle(1, calls.Add);
        GlobalEvent.DispatchEventSingleAsyn(1, "pending");
        GlobalEvent.Destroy();
        // UpdateAll would deliver a surviving post, and the direct dispatch after it would reach a
        // surviving listener, so an empty list proves both are gone.
        BaseEvent.UpdateAll();
        GlobalEvent.DispatchEventSingle(1, "now");
        Assert.Empty(calls);
    }

    [Fact]
    public void UpdateAllUpdatesNewestFirst()
    {
        var calls = new List<string>();
        var older = new BaseEvent();
        var newer = new BaseEvent();
        older.AddEventSingle(1, _ => calls.Add("older"));
        newer.AddEventSingle(1, _ => calls.Add("newer"));
        // The older source posts first but is delivered last, so the order follows creation and
        // not posting.
        older.DispatchEventSingleAsyn(1, null);
        newer.DispatchEventSingleAsyn(1, null);

        BaseEvent.UpdateAll();

        Assert.Equal(new[] { "newer", "older" }, calls);
    }

    /// <summary>
    /// Without inlining, the strong reference lives in a stack frame that is gone before the caller
    /// collects. Only the registry's weak entry is returned, and the pending post must not keep the
    /// source alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<BaseEvent> RegisterForgottenSource()
    {
        var forgotten = new BaseEvent();
        forgotten.DispatchEventSingleAsyn(1, null);
        lock (BaseEvent.LIST)
            return BaseEvent.LIST.Single(w => w.TryGetTarget(out var s) && ReferenceEquals(s, forgotten));
    }

    [Fact]
    public void AnUnreferencedSourceLeavesTheRegistryAtTheNextUpdateAll()
    {
        var entry = RegisterForgottenSource();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects that were kept back until their finalizers had run.
        GC.Collect();
        Assert.False(entry.TryGetTarget(out _));

        BaseEvent.UpdateAll();

        lock (BaseEvent.LIST)
            Assert.DoesNotContain(entry, BaseEvent.LIST);
    }

    [Fact]
    public void DestroyAllForgetsRegistrationsButLeavesListenersInPlace()
    {
        var calls = new List<string>();
        var source = new BaseEvent();
        source.AddEventSingle(1, s => calls.Add((string)s!));
        source.DispatchEventSingleAsyn(1, "pending");

        BaseEvent.DestroyAll();
        BaseEvent.UpdateAll();
        Assert.Empty(calls);
        lock (BaseEvent.LIST)
            Assert.Empty(BaseEvent.LIST);

        // Only the registry entry was lost, so UpdateAll no longer finds the source, but a direct
        // Update still delivers its pending post.
        source.Update();
        source.DispatchEventSingle(1, "direct");
        Assert.Equal(new[] { "pending", "direct" }, calls);

        var later = new BaseEvent();
        lock (BaseEvent.LIST)
            Assert.Single(BaseEvent.LIST, w => w.TryGetTarget(out var s) && ReferenceEquals(s, later));
    }
}
