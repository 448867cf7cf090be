/*
 * Exercises how ReflectHelper fills objects from string-keyed maps, and how it clones and creates
 * instances. The nested types serve as targets: Hero mixes scalar, enum, struct, class, list,
 * dictionary and nullable members, so that one nested map passes through many conversions.
 * Failures surface in two ways: a false result when the target or the map itself is unusable, and
 * a logged exception with a true result when a single member cannot be filled. The tests that
 * check the log therefore create their LogCapture before making the call.
 */
using Engine;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils.Reflect;

public class CreateByMapTests
{
    public enum Kind
    {
        None,
        Sword,
    }

    public struct Stats
    {
        public int hp;
        public float speed;
    }

    public class Reward
    {
        public string id = string.Empty;
        public int count;
    }

    public class Hero
    {
        /// <summary>
        /// The trailing underscore matters: the map key "name", without it, is expected to reach
        /// this field.
        /// </summary>
        public string name_ = string.Empty;
        public int level;
        public long gold;
        public Kind kind;
        public Stats stats;
        public Reward? reward;
        public List<int> scores = new();
        public List<Reward> rewards = new();
        public List<string> tags = new();
        public Dictionary<string, int> items = new();
        public Dictionary<int, Reward> byDay = new();
        /// <summary>
        /// No key in the large map matches this field, so its initial value shows that members
        /// without data are left alone.
        /// </summary>
        public string note = "kept";
        public int? bonus;

        public string Title { get; set; } = string.Empty;
        public int Fixed => 3;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so each key may appear once per map. The value type
    /// must stay object?, since a map with string values is refused.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void MembersAreFilledFromANestedMap()
    {
        var hero = new Hero();
        // Several values deliberately differ from their member's type: 7L goes into an int, 12
        // into a long, the double 1.5 into a float and "Sword" into an enum. Lists are given as
        // maps keyed by index ("0", "1"), and the key "2" of byDay becomes the int 2.
        var data = Map(
            ("name", "Ada"),
            ("name_", "Bob"),
            ("level", 7L),
            ("gold", 12),
            ("kind", "Sword"),
            ("stats", Map(("hp", 30), ("speed", 1.5))),
            ("reward", Map(("id", "gem"), ("count", 2))),
            ("scores", Map(("0", 5), ("1", 6))),
            ("rewards", Map(("0", Map(("id", "a"))))),
            ("items", Map(("potion", 3L))),
            ("byDay", Map(("2", Map(("count", 9))))),
            ("bonus", 4),
            ("Title", "Sir"),
            ("Fixed", 10),
            ("unknown", 1));

        // The result is true although "unknown" has no member and "Fixed" has no setter; such
        // entries do not fail the call.
        Assert.True(ReflectHelper.CreateByMap(hero, data));

        // Both "name" and "name_" are in the map, and the value under the key without the
        // underscore is the one that remains.
        Assert.Equal("Ada", hero.name_);
        Assert.Equal(7, hero.level);
        Assert.Equal(12L, hero.gold);
        Assert.Equal(Kind.Sword, hero.kind);
        Assert.Equal(new Stats { hp = 30, speed = 1.5f }, hero.stats);
        Assert.Equal(("gem", 2), (hero.reward!.id, hero.reward.count));
        Assert.Equal(new[] { 5, 6 }, hero.scores);
        Assert.Equal("a", Assert.Single(hero.rewards).id);
        Assert.Equal(3, hero.items["potion"]);
        Assert.Equal(9, hero.byDay[2].count);
        Assert.Equal(4, hero.bonus);
        Assert.Equal("Sir", hero.Title);
        Assert.Equal("kept", hero.note);
    }

    [Fact]
    public void ValuesThatAlreadyFitAreAssignedAsTheyAre()
    {
        var tags = new List<string> { "x" };
        var items = new Dictionary<string, int> { ["k"] = 1 };
        var reward = new Reward { id = "same" };
        var hero = new Hero();

        Assert.True(ReflectHelper.CreateByMap(hero, Map(("note", "text"), ("tags", tags), ("items", items), ("reward", reward))));

        Assert.Equal("text", hero.note);
        // Same rather than Equal: a value already of the member's type is stored by reference, not
        // rebuilt element by element.
        Assert.Same(tags, hero.tags);
        Assert.Same(items, hero.items);
        Assert.Same(reward, hero.reward);
    }

    [Fact]
    public void AListWithAGapIsReportedAndLeftAlone()
    {
        using var console = new LogCapture();
        var hero = new Hero { scores = new List<int> { 1 } };

        // Two entries call for indexes 0 and 1, but the keys are 0 and 2, so index 1 is missing.
        // The list keeps its old content instead of being half filled, and level is still set.
        Assert.True(ReflectHelper.CreateByMap(hero, Map(("scores", Map(("0", 5), ("2", 6))), ("level", 2))));

        Assert.Equal(new[] { 1 }, hero.scores);
        Assert.Equal(2, hero.level);
        Assert.True(console.Contains("Failed to fill List, because the data can not find the 1 index", LogType.Exception));
    }

    [Fact]
    public void DataOfTheWrongShapeIsReported()
    {
        using var console = new LogCapture();
        var hero = new Hero();

        // Dictionary is invariant in its type arguments, so a Dictionary<string, string> is not a
        // Dictionary<string, object> and the whole call is refused.
        Assert.False(ReflectHelper.CreateByMap(hero, new Dictionary<string, string> { ["level"] = "1" }));
        Assert.True(console.Contains("Field value type does not match Map<string, object>.", LogType.Exception));
        Assert.False(ReflectHelper.CreateByMap(null, Map()));
        Assert.False(ReflectHelper.CreateByMap(hero, null));

        // Only the entry is wrong here, not the map: the call still returns true, the bad value is
        // logged and no entry is added under key 1.
        Assert.True(ReflectHelper.CreateByMap(hero, Map(("byDay", Map(("1", "not a reward"))))));
        Assert.True(console.Contains("Unsupported data type: System.String", LogType.Exception));
        Assert.Empty(hero.byDay);
    }

    public class Shallow
    {
        public List<int> shared = new() { 1 };
        private int hidden = 4;
        [NonSerialized] public int skipped = 5;

        public int Hidden => hidden;

        public void Change()
        {
            hidden = 40;
            skipped = 50;
        }
    }

    private sealed class Data : ScriptableObject
    {
    }

    [Fact]
    public void CloneCopiesFieldsShallowly()
    {
        var src = new Shallow();
        // Moves the fields off their initial values, so that a copied value (40) can be told from
        // one set by the initializer (4).
        src.Change();

        var copy = Assert.IsType<Shallow>(ReflectHelper.Clone(src));

        Assert.NotSame(src, copy);
        Assert.Same(src.shared, copy.shared);
        Assert.Equal(40, copy.Hidden);
        // The source holds 50, so 5 shows that the NonSerialized field was not copied, and that
        // the copy's own initializer ran, as it would otherwise be 0.
        Assert.Equal(5, copy.skipped);
        Assert.Null(ReflectHelper.Clone(null));
    }

    [Fact]
    public void EngineObjectsAreClonedByTheEngineAndDataAssetsRefused()
    {
        // Disposal runs in reverse order, so the log capture ends before the engine does.
        using var engine = new HeadlessEngine();
        using var console = new LogCapture();
        var go = new GameObject("original");

        var copy = Assert.IsType<GameObject>(ReflectHelper.Clone(go));
        Assert.Equal("original(Clone)", copy.name);

        Assert.Null(ReflectHelper.Clone(ScriptableObject.CreateInstance<Data>()));
        Assert.True(console.Contains("ScriptableObject not support clone instance.", LogType.Exception));
        // Only cloning is refused for a ScriptableObject; creating one by its type works.
        Assert.IsType<Data>(ReflectHelper.Create(typeof(Data)));
        Assert.IsType<Reward>(ReflectHelper.Create<Reward>());
    }
}
