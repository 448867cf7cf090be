/*
 * Checks the kit's static state by calling it directly, without running a GUI pass: nested change
 * checks and listeners, skins, colours, built-in images, text helpers and the global reset.
 * Because this state is shared by the whole process, the constructor starts a window before each
 * test and Dispose resets the state, the skin and the changed flag. Tests that replace a static
 * callback, or add a reset handler, put it back in a finally block.
 */
using System.Reflection;
using Engine;
using Engine.Orin.GUIExtensions;
using TestPeers;

namespace RuntimeTests.GuiDebug.Gui;

/// <summary>The kit's global state: change checks, listeners, skins and their line height, built-in images, text utilities.</summary>
public sealed class XGUIStateTests : IDisposable
{
    public XGUIStateTests() => XGUI.InitWindow(new Vector2(800, 480));

    public void Dispose()
    {
        XGUI.ResetGlobalState();
        XGUI.SkinType = SkinTarget.Game;
        GUI.changed = false;
    }

    /// <summary>
    /// A change inside counts for the outer check too (first case). A change made before the inner
    /// check began is hidden from it, but is back when the outer one ends (second case).
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, true)]
    public void NestedChangeChecks(bool outerChanges, bool innerChanges, bool innerResult, bool outerResult)
    {
        XGUI.BeginChangeCheck();
        if (outerChanges)
            GUI.changed = true;
        XGUI.BeginChangeCheck();
        if (innerChanges)
            GUI.changed = true;
        Assert.Equal(innerResult, XGUI.EndChangeCheck());
        Assert.Equal(outerResult, XGUI.EndChangeCheck());
    }

    [Fact]
    public void ANotificationWalksOutwardsWhileListenersPassItOn()
    {
        var told = new List<string>();
        // The flag says whether a listener passes the notification on outwards. Inner passes it to
        // middle, middle stops it, and outer hears nothing.
        XGUI.BeginDataWillChangeListerner(() => told.Add("outer"), true);
        XGUI.BeginDataWillChangeListerner(() => told.Add("middle"), false);
        // Throws after noting its call: the failure is logged, and the walk still goes on to the
        // next listener.
        XGUI.BeginDataWillChangeListerner(() => { told.Add("inner"); throw new InvalidOperationException("callback fails"); }, true);
        using (var log = new LogCapture())
        {
            XGUI.NotifyDataWillChange();
            Assert.True(log.Contains("callback fails", LogType.Exception));
        }
        Assert.Equal(new[] { "inner", "middle" }, told);
        // The listeners close from the inside out, and each end tells whether its own listener was
        // called: inner and middle yes, outer no.
        Assert.True(XGUI.EndDataWillChangeListerner());
        Assert.True(XGUI.EndDataWillChangeListerner());
        Assert.False(XGUI.EndDataWillChangeListerner());
        Assert.Throws<ArgumentNullException>("callBack", () => XGUI.BeginDataWillChangeListerner(null!, true));
    }

    /// <summary>
    /// The unmatched ends must return rather than throw; the two that give a result return false
    /// and log an error.
    /// </summary>
    [Fact]
    public void EndsWithoutBeginsAreReported()
    {
        using var log = new LogCapture();
        Assert.False(XGUI.EndChangeCheck());
        Assert.False(XGUI.EndDataWillChangeListerner());
        XGUI.EndColor();
        XGUI.EndDisabledGroup();
        Assert.True(log.Contains("Change stack is empty, did you call BeginChangeCheck first?", LogType.Error));
        Assert.True(log.Contains("Data will change stack is empty, did you call BeginDataChangedCheck first?", LogType.Error));
    }

    [Fact]
    public void TheLineHeightFollowsTheSkin()
    {
        // The host asks for Dark, so ending up with Game shows that its mapping was not used.
        XGUI.GetSkinTarget = _ => SkinTarget.Dark;
        try
        {
            // Skin mode 0 is the game's own GUI, whatever the host maps.
            XGUI.CheckSkin();
            Assert.Equal((SkinTarget.Game, 21f), (XGUI.SkinType, XGUI.SingleLineHeight));
        }
        finally
        {
            XGUI.GetSkinTarget = null;
        }
        // Setting the skin changes the line height at once, without another CheckSkin.
        XGUI.SkinType = SkinTarget.Light;
        Assert.Equal(21f, XGUI.SingleLineHeight);
        XGUI.SkinType = SkinTarget.Dark;
        Assert.Equal(16f, XGUI.SingleLineHeight);
    }

    [Fact]
    public void DisabledGroupsAndColoursNestAndRestore()
    {
        GUI.enabled = true;
        using (new XGUI.DisabledScope(true))
        {
            // Passing false does not enable the controls again inside a group that is already
            // disabled.
            XGUI.BeginDisabledGroup(false);
            Assert.False(GUI.enabled);
            XGUI.EndDisabledGroup();
            // Ending the inner group goes back to the state it found, which is disabled, and not
            // simply to enabled.
            Assert.False(GUI.enabled);
        }
        Assert.True(GUI.enabled);
        XGUI.BeginContentColor(Color.red);
        XGUI.BeginContentColor(Color.green);
        XGUI.EndContentColor();
        Assert.Equal(Color.red, GUI.contentColor);
        XGUI.EndContentColor();
        Assert.Equal(Color.white, GUI.contentColor);
        XGUI.IndentLevel = 2;
        // Each level moves the left edge by 15 and takes as much from the width: 10 + 30 = 40 and
        // 100 - 30 = 70, so the right edge stays at 110.
        Assert.Equal(new Rect(40, 0, 70, 10), XGUI.IndentedRect(new Rect(10, 0, 100, 10)));
    }

    [Fact]
    public void BuiltInImagesComeFromTheSkinsFolderOrTheCommonOneAndEachSkinKeepsItsOwn()
    {
        var textures = new Dictionary<SkinTarget, (Texture2D Title, Texture2D Odd)>();
        foreach (var skin in new[] { SkinTarget.Dark, SkinTarget.Light, SkinTarget.Game })
        {
            XGUI.SkinType = skin;
            var title = XGUIUtility.GetBuiltinTexture("group.title.png")!;
            // A second request gives the same object, not another copy loaded from the resource.
            Assert.Same(title, XGUIUtility.GetBuiltinTexture("group.title.png"));
            textures[skin] = (title, XGUIUtility.GetBuiltinTexture("list.odd.png")!);
        }
        var dark = textures[SkinTarget.Dark];
        var game = textures[SkinTarget.Game];
        // The title image is the same for both skins, yet each holds its own texture object: equal
        // pixels, different instances. The odd row image differs from skin to skin.
        Assert.NotSame(dark.Title, game.Title);
        Assert.Equal(dark.Title.GetPixels32(), game.Title.GetPixels32());
        Assert.NotEqual(dark.Odd.GetPixels32(), game.Odd.GetPixels32());
        Assert.Equal((12, 12), (game.Title.width, game.Title.height));
    }

    [Fact]
    public void AnImageNoModuleHasComesFromTheHostEveryTimeUntilItGivesOne()
    {
        XGUI.SkinType = SkinTarget.Game;
        int asked = 0;
        Texture2D? supplied = null;
        // Reads the variable at each call, so a later assignment to supplied changes what the host
        // answers.
        XGUIUtility.OnLoadTexture = _ => { asked++; return supplied; };
        try
        {
            // The first request. A null answer is not remembered, so the next call asks the host
            // again.
            Assert.Null(XGUIUtility.GetBuiltinTexture("host.only.png"));
            supplied = new Texture2D(2, 2);
            Assert.Same(supplied, XGUIUtility.GetBuiltinTexture("host.only.png"));
            Assert.Same(supplied, XGUIUtility.GetBuiltinTexture("host.only.png"));
            // One request that found nothing and one that found the texture; the third call was
            // answered from the stored one.
            Assert.Equal(2, asked);
            // A destroyed texture no longer counts as stored, so the host is asked again and its
            // new one is returned.
            EngineObject.DestroyImmediate(supplied);
            supplied = new Texture2D(2, 2);
            Assert.Same(supplied, XGUIUtility.GetBuiltinTexture("host.only.png"));
        }
        finally
        {
            XGUIUtility.OnLoadTexture = null;
        }
    }

    // A module whose resources cannot be listed, as a dynamic module on some run times.
    private sealed class UnsearchableModule : Assembly
    {
        public override AssemblyName GetName() => new("UnsearchableModule");

        public override Stream? GetManifestResourceStream(string name) => throw new NotSupportedException("not searchable");
    }

    [Fact]
    public void AModuleThatCannotBeSearchedIsSkipped()
    {
        var loaded = XGUIUtility.LoadedModules;
        // The failing module comes first, so the kit's own is reached only if the exception is
        // caught and the search goes on.
        XGUIUtility.LoadedModules = () => new Assembly[] { new UnsearchableModule(), typeof(XGUI).Assembly };
        try
        {
            Assert.NotNull(XGUIUtility.GetBuiltinAsset("Images.Common.group.content.png"));
            Assert.Null(XGUIUtility.GetBuiltinAsset("no.such.resource"));
            // Takes the bare file name and finds the image in the common folder that the first
            // lookup had to spell out.
            Assert.NotNull(XGUIUtility.GetBuiltinSkinAsset("group.content.png"));
        }
        finally
        {
            XGUIUtility.LoadedModules = loaded;
        }
    }

    /// <summary>
    /// Matches keep their own letter case when wrapped, and an empty match returns the text
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Error: error", "ERROR", true, "[Error]: [error]")]
    [InlineData("Error: error", "ERROR", false, "Error: error")]
    [InlineData("Error: error", "error", false, "Error: [error]")]
    [InlineData("aaa", "a", true, "[a][a][a]")]
    [InlineData("no match", "x", true, "no match")]
    [InlineData("text", "", true, "text")]
    public void WrapTextMarksEveryOccurrence(string text, string match, bool ignoreCase, string expected) =>
        Assert.Equal(expected, XGUIUtility.WrapText(text, match, "[", "]", ignoreCase));

    [Fact]
    public void AnArgumentIsHandedOverOnceAndOnlyToItsControl()
    {
        XGUIUtility.SetArgs(5, "value");
        // Asking for another control's id fails without using up the argument, as the next line
        // shows.
        Assert.False(XGUIUtility.TryGetArgs<string>(6, out _));
        Assert.True(XGUIUtility.TryGetArgs<string>(5, out var value));
        Assert.Equal("value", value);
        // The successful call removed the argument, so a second one finds nothing.
        Assert.False(XGUIUtility.TryGetArgs<string>(5, out _));
        XGUIUtility.SetArgs(5, 12);
        // An argument of the wrong type throws instead of returning false, so a mix-up of types is
        // not taken for a missing argument.
        Assert.Throws<InvalidCastException>(() => XGUIUtility.TryGetArgs<string>(5, out _));
    }

    [Fact]
    public void SkinAssetsAreKeptPerSkinAndAGoneAssetIsDropped()
    {
        var assets = new SkinAssetCollection();
        var texture = new Texture2D(2, 2);
        assets.AddAsset("bg", texture);
        assets.AddAsset("", texture);
        assets.AddAsset("none", null);
        Assert.Same(texture, assets.GetAsset<Texture2D>("bg"));
        // The asset is there but is no GUIStyle; this throws, while a missing asset gives null.
        Assert.Throws<InvalidCastException>(() => assets.GetAsset<GUIStyle>("bg"));
        Assert.False(assets.Contains("none"));
        EngineObject.DestroyImmediate(texture);
        Assert.False(assets.Contains("bg"));
        Assert.Null(assets.GetAsset("bg"));
        // The entry itself has left the dictionary, so a destroyed asset is not merely hidden by
        // Contains.
        Assert.False(assets.CurrentSkinAssets.ContainsKey("bg"));
    }

    [Fact]
    public void TheTemporaryContentIsSharedAndArraysAreNew()
    {
        var a = XGUI.TrTempContent("a");
        var b = XGUI.TrTempContent(null, "tip");
        // The same object is filled again, so a now carries the tooltip "tip" as well. Use a
        // temporary content before asking for the next.
        Assert.Same(a, b);
        Assert.Equal(("", "tip"), (b.text, b.tooltip));
        // The arrays may differ in length; they are paired by index, so the second entry is "y"
        // with "2".
        var many = XGUI.TrTempContents(new[] { "x", "y" }, new[] { "1", "2", "3" });
        Assert.Equal(new[] { "y", "2" }, new[] { many[1].text, many[1].tooltip });
        Assert.True(XGUI.IsEmpty(null) && XGUI.IsEmpty(GUIContent.none) && !XGUI.IsEmpty(many[0]));
    }

    [Fact]
    public void ResetHandlersRunAfterEveryResetAndAFailingOneDoesNotStopTheOthers()
    {
        int ran = 0;
        // Both handlers are kept in variables because the finally block needs the same delegates
        // to unsubscribe them from the static event.
        Action failing = () => throw new InvalidOperationException("reset fails");
        Action counting = () => ran++;
        // Subscribed first, so the counting handler runs only if this one's exception is caught on
        // its own.
        XGUI.OnResetGlobalState += failing;
        XGUI.OnResetGlobalState += counting;
        try
        {
            using var log = new LogCapture();
            // Left open on purpose: the reset has to cope with an unfinished check and clear the
            // changed flag.
            XGUI.BeginChangeCheck();
            GUI.changed = true;
            XGUI.ResetGlobalState();
            Assert.False(GUI.changed);
            Assert.Equal(1, ran);
            Assert.True(log.Contains("reset fails", LogType.Exception));
        }
        finally
        {
            XGUI.OnResetGlobalState -= failing;
            XGUI.OnResetGlobalState -= counting;
        }
    }
}
