/*
 * Checks that a PolymorphicTypeObject field keeps the run-time type of its value when its owner
 * goes through EngineJson or is cloned by EngineObject.Instantiate. Zoo is the plain owner and
 * Keeper the component owner; both declare the field as Animal and are given a Dog. Two tests
 * instead write the JSON by hand, to store a type that does not fit or cannot be found, and watch
 * the log through LogCapture.
 */
using Engine;
using Engine.Orin;
using TestPeers;

namespace RuntimeTests.Foundation.EngineUtils.Reflect;

public class PolymorphicTypeObjectTests
{
    public class Animal
    {
        public string name = string.Empty;
    }

    public class Dog : Animal
    {
        public int tricks;
    }

    public class Rock
    {
        public int weight;
    }

    public class Zoo
    {
        public PolymorphicTypeObject<Animal> pet = new();
    }

    public class Keeper : MonoBehaviour
    {
        public PolymorphicTypeObject<Animal> pet = new();
    }

    [Fact]
    public void TheValueKeepsItsRunTimeTypeThroughJson()
    {
        var zoo = new Zoo();
        zoo.pet.Value = new Dog { name = "Rex", tricks = 3 };

        var text = EngineJson.ToJson(zoo);
        var read = EngineJson.FromJson<Zoo>(text)!;

        // IsType wants exactly Dog, so a value rebuilt from the declared type Animal would fail
        // here.
        var dog = Assert.IsType<Dog>(read.pet.Value);
        Assert.Equal(("Rex", 3), (dog.name, dog.tricks));
        Animal? converted = read.pet;
        Assert.Same(dog, converted);
    }

    [Fact]
    public void ANullValueIsSavedAsEmptyTexts()
    {
        var text = EngineJson.ToJson(new Zoo());
        Assert.Equal("{\"pet\":{\"typeString\":\"\",\"json\":\"\"}}", text);
        Assert.Null(EngineJson.FromJson<Zoo>(text)!.pet.Value);
        Assert.Null((Animal?)(PolymorphicTypeObject<Animal>?)null);
    }

    [Fact]
    public void AStoredTypeThatIsNoSubtypeIsNotBuilt()
    {
        using var console = new LogCapture();
        // The value's JSON is itself a string inside the outer JSON, so its quotes carry a second
        // level of escaping.
        var text = "{\"pet\":{\"typeString\":\"" + typeof(Rock).FullName + "\",\"json\":\"{\\\"weight\\\":5}\"}}";

        var read = EngineJson.FromJson<Zoo>(text)!;

        Assert.Null(read.pet.Value);
        Assert.True(console.Contains("Stored type " + typeof(Rock).FullName + " is not a " + typeof(Animal).FullName, LogType.Error));
    }

    [Fact]
    public void AnUnknownStoredTypeLeavesTheValueAlone()
    {
        using var console = new LogCapture();
        var read = EngineJson.FromJson<Zoo>("{\"pet\":{\"typeString\":\"Gone.Animal\",\"json\":\"{}\"}}")!;
        Assert.Null(read.pet.Value);
        // A name that resolves to nothing is silent, unlike a resolved type of the wrong kind,
        // which logs an error.
        Assert.Empty(console.Lines);
    }

    [Fact]
    public void AnInstantiatedComponentKeepsTheValue()
    {
        using var engine = new HeadlessEngine();
        var keeper = new GameObject("keeper").AddComponent<Keeper>();
        keeper.pet.Value = new Dog { name = "Rex", tricks = 1 };

        var copy = EngineObject.Instantiate(keeper);

        var dog = Assert.IsType<Dog>(copy.pet.Value);
        // The clone must own a separate Dog, or a change to one component would show in the other.
        Assert.NotSame(keeper.pet.Value, dog);
        Assert.Equal("Rex", dog.name);
    }
}
