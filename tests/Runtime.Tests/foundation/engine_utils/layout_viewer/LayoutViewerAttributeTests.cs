/*
 * Pins the values that the layout viewer's attributes hold after construction and when read back
 * through reflection. Two tests contrast the group attributes, whose maximum width is
 * float.MaxValue without expanding, with the content attributes, which use 2 to the 31st and
 * expand. A third covers constructor arguments and the defaults of omitted ones, and the last
 * reads the attributes placed on a private field of the test class. No test changes shared state,
 * so their order does not matter.
 */
using Engine.LayoutViewer;
using Engine.LayoutViewer.DataViewer;

namespace RuntimeTests.Foundation.EngineUtils.LayoutViewer;

public class LayoutViewerAttributeTests
{
    /// <summary>
    /// Exactly 2 to the 31st, which is also what int.MaxValue becomes as a float: 2147483647 needs
    /// 31 significant bits and a float keeps 24, so it rounds up by one.
    /// </summary>
    private const float ContentMaxWidth = 2147483648f;

    /// <summary>
    /// AnnotatedMembersCarryTheirValues finds this field by name and expects these very arguments,
    /// so a change here must be matched there.
    /// </summary>
    [FoldoutGroup("a/b", Priority = 2, Title = "B")]
    [Description("speed", MemberDescriptionType.Warning, Postion = AttachPostion.Before)]
    [RangeValue(0, 10)]
    private float annotated = 0;

    [Fact]
    public void GroupsDefaultToTheLargestWidthWithoutExpanding()
    {
        var group = new FoldoutGroupAttribute("a/b");
        Assert.Equal("a/b", group.Path);
        Assert.Equal(0, group.Priority);
        Assert.Null(group.Title);
        Assert.Equal(float.MaxValue, group.MaxWidth);
        Assert.False(group.ExpandWdith);
        Assert.Equal((0f, 0f, 0f), (group.Width, group.MinWidth, group.Height));
        // Reading through the base type lets one assertion cover four subclasses; it fails if a
        // subclass constructor sets its own maximum width or turns expanding on.
        Assert.All(new GroupAttribute[] { new HorizontalGroupAttribute("h"), new TabGroupAttribute("t"), new TabItemAttribute("i"), new VerticalGroupAttribute("v") },
            g => Assert.Equal((float.MaxValue, false), (g.MaxWidth, g.ExpandWdith)));
    }

    [Fact]
    public void ContentAttributesDefaultToTwoToTheThirtyFirstAndExpand()
    {
        Assert.All(new TypeExtensionAttribute[] { new ButtonAttribute(), new MaskEnumAttribute(), new ImageAttribute(), new ReorderableListAttribute() },
            a => Assert.Equal((ContentMaxWidth, true, 0f), (a.MaxWidth, a.ExpandWdith, a.Width)));
        var layout = new LayoutAttribute();
        Assert.Equal((ContentMaxWidth, true), (layout.MaxWidth, layout.ExpandWidth));
        var description = new DescriptionAttribute("m");
        Assert.Equal((ContentMaxWidth, true, AttachPostion.After, MemberDescriptionType.None),
            (description.MaxWidth, description.ExpandWdith, description.Postion, description.Type));
    }

    [Fact]
    public void ConstructorsSetTheirValuesAndDefaults()
    {
        var list = new ReorderableListAttribute();
        Assert.Equal((true, true, true, false), (list.DisplayFooter, list.DisplayHeader, list.CanDrag, list.InsertMode));
        Assert.Null(list.AddMethod);
        Assert.Null(list.RemoveMethod);

        Assert.True(new ExitGroupAttribute().IncludeSelf);
        Assert.False(new ExitGroupAttribute(false).IncludeSelf);
        var join = new JoinGroupAttribute("g");
        Assert.Equal(("g", true), (join.GroupPath, join.IncludeBehinds));
        Assert.False(new ConditionalAttribute("c").Reverse);
        Assert.True(new ConditionalAttribute("c", true).Reverse);
        Assert.Equal(0, new PriorityAttribute().Priority);
        Assert.Equal(3, new PriorityAttribute(3).Priority);
        Assert.True(new DefautExpandStateAttribute(true).IsExpand);
        Assert.Equal(("t", null), (new TitleAttribute("t").Text, new TitleAttribute("t").Key));
        Assert.Null(new NotNullAttribute().Key);

        var minMax = new MinMaxValueAttribute(0, 5, "max");
        // With three arguments the string names the member for the upper limit and the lower name
        // stays null; the four-argument form takes the lower name first.
        Assert.Equal((0f, 5f, null, "max"), (minMax.MinLimit, minMax.MaxLimit, minMax.MinValueFieldOrProperty, minMax.MaxValueFieldOrProperty));
        Assert.Equal("min", new MinMaxValueAttribute(0, 5, "min", "max").MinValueFieldOrProperty);
        var image = new ImageAttribute("icons/", ".png");
        Assert.Equal(("icons/", ".png"), (image.PathPrefix, image.FileExtension));
        Assert.Null(new ImageAttribute("icons/").FileExtension);
    }

    [Fact]
    public void AnnotatedMembersCarryTheirValues()
    {
        // Both flags are needed for a private instance field: the default lookup sees public
        // members only and would return null.
        var field = typeof(LayoutViewerAttributeTests).GetField(nameof(annotated),
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // Filtering by the base type returns derived attributes too, so a second group of another
        // kind on the field would make Single fail.
        var group = Assert.Single(field.GetCustomAttributes(typeof(GroupAttribute), true).Cast<FoldoutGroupAttribute>());
        Assert.Equal(("a/b", 2, "B"), (group.Path, group.Priority, group.Title));
        var description = (DescriptionAttribute)Assert.Single(field.GetCustomAttributes(typeof(DataViewAttribute), true), a => a is DescriptionAttribute);
        Assert.Equal(("speed", MemberDescriptionType.Warning, AttachPostion.Before), (description.Message, description.Type, description.Postion));
        // The count is 3 because the group, the description and the range all derive from
        // DataViewAttribute.
        Assert.Equal(3, field.GetCustomAttributes(typeof(DataViewAttribute), true).Length);
        Assert.Equal(0, annotated);
    }
}
