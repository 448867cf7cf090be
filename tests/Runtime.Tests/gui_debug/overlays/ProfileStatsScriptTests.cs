/*
 * Checks the profiling overlay, from its collapsed header to its statistics text, memory samples
 * and scrolling. Tests either set the overlay's fields and call its methods directly or click the
 * controls it drew. Sampling takes two steps: TakeAllSample fills a dictionary, mSampleInfoDict
 * for the main sample or mLastSampleInfoDict for the compare sample, and UpdateShowSampleDict then
 * works out mShowSampleInfoDict and the rows under m_root. A test that skips the second step would
 * still see the previous rows.
 */
using Assets.script.ProfileStats;
using Assets.Scripts.ProfileStats;
using Engine;
using RemotePackage;

namespace RuntimeTests.GuiDebug.Overlays;

public sealed class ProfileStatsScriptTests : IDisposable
{
    private readonly OverlayFixture ui = new();
    private readonly ProfileStatsScript stats;

    public ProfileStatsScriptTests()
    {
        stats = ui.Add<ProfileStatsScript>("ProfileStats");
        ui.Frames();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void TheHeaderShowsFrameRateDrawCallsAndSpeedWithTheCollapsedOrExpandedMark()
    {
        stats.fps = 60;
        stats.mLastDrawCalls = 123;
        Assert.Equal(">>60,123,0kb/s", stats.HeaderText());
        stats.mIsShow = true;
        Assert.Equal("<<<60,123,0kb/s", stats.HeaderText());
        stats.ShowSpeed(3500);
        // 3500 bytes per second are 3.5 thousand, and the half goes to the even neighbour, 4.
        Assert.Equal("<<<60,123,4kb/s", stats.HeaderText());
    }

    [Fact]
    public void AHeaderTextSeenLatelyIsReusedAndAChangedPartMakesANewOne()
    {
        stats.fps = 60;
        stats.mLastDrawCalls = 9;
        string sixty = stats.HeaderText();
        stats.fps = 59;
        string fiftyNine = stats.HeaderText();
        Assert.Equal(">>59,9,0kb/s", fiftyNine);
        stats.fps = 60;
        // Going back to 60 after 59 must give the same string object, so more than the latest text
        // has to be kept.
        Assert.Same(sixty, stats.HeaderText());
        stats.fps = 59;
        Assert.Same(fiftyNine, stats.HeaderText());
        stats.mLastDrawCalls = 10;
        Assert.Equal(">>59,10,0kb/s", stats.HeaderText());
        // More different texts than are kept: the oldest is made again, equal but new.
        for (int i = 0; i < 20; i++)
        {
            stats.fps = 100 + i;
            Assert.Equal($">>{100 + i},10,0kb/s", stats.HeaderText());
        }
        stats.fps = 60;
        stats.mLastDrawCalls = 9;
        string again = stats.HeaderText();
        Assert.Equal(sixty, again);
        Assert.NotSame(sixty, again);
    }

    /// <summary>
    /// 2500 is 2.5 thousand and goes to the even 2, while 3500 is 3.5 and goes to the even 4.
    /// Rounding halves up would give 3 for the first case.
    /// </summary>
    [Theory]
    [InlineData(2500, 2)]
    [InlineData(3500, 4)]
    [InlineData(1499, 1)]
    [InlineData(0, 0)]
    public void DownloadSpeedIsShownInThousandsRoundedHalfToEven(int bytesPerSecond, long shown)
    {
        stats.ShowSpeed(bytesPerSecond);
        Assert.Equal(shown, stats.downloadSpeed);
    }

    [Fact]
    public void TheBundleDownloadSpeedReachesTheOverlayUntilItIsDestroyed()
    {
        var listener = PackageManager.Instance.LoadingAssetBundlesListener;
        // The forced call also proves that the overlay has subscribed, since a null delegate would
        // throw here.
        listener.OnSpeedChanged!.Invoke(8000);
        Assert.Equal(8, stats.downloadSpeed);

        EngineObject.DestroyImmediate(stats.gameObject);
        // The delegate may be null once the overlay has unsubscribed, hence the conditional call.
        // A handler left behind would change the speed to 20.
        listener.OnSpeedChanged?.Invoke(20000);
        Assert.Equal(8, stats.downloadSpeed);
    }

    /// <summary>
    /// Each unit is 1024 of the one below, so 1536 / 1024 reads 1.50. Sizes under 1024 are shown
    /// whole, without decimals. The two methods differ in how they spell the unit: "K" in the
    /// statistics, "KB" in a row.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 B", "1023 Bytes")]
    [InlineData(1536L, "1.50 K", "1.50 KB")]
    [InlineData(3L << 20, "3.00 M", "3.00 MB")]
    [InlineData(5L << 30, "5.00 G", "5.00 GB")]
    [InlineData(1L << 40, "1.00 T", "1.00 TB")]
    public void SizesReadInBinaryUnitsWithTwoDecimals(long size, string statistics, string row)
    {
        Assert.Equal(statistics, ProfileStatsScript.Size2String(size));
        Assert.Equal(row, SampleInfo.Size2String(size));
    }

    [Fact]
    public void SixtyFramesGiveTheFrameRateAndAWindowWithoutScaledTimeKeepsTheLastOne()
    {
        // The constructor's frame opened the first window: close it, then measure a whole one. A 32nd of a second
        // sums without rounding, so the rate is exactly 32.
        ui.Frames(59, 1d / 32d);
        ui.Frames(60, 1d / 32d);
        // Sixty frames of 1/32 second last 1.875 seconds, and 60 / 1.875 = 32.
        Assert.Equal(32, stats.fps);

        Time.timeScale = 0f;
        try
        {
            // With the time scale at zero, these two windows of 60 frames add up to no scaled
            // time. No rate can be divided out of that, so the last one has to stay.
            ui.Frames(120, 1d / 32d);
        }
        finally
        {
            // The time scale is engine-wide, so it is put back even if the frames throw; otherwise
            // later tests would run with stopped time.
            Time.timeScale = 1f;
        }
        Assert.Equal(32, stats.fps);
    }

    [Fact]
    public void TheDrawCallsOfTheLastFrameAreKept()
    {
        ui.Frames(3);
        Assert.True(stats.mLastDrawCalls > 0);
        Assert.Equal(ui.Ui.Graphics.DrawCalls, stats.mLastDrawCalls);
    }

    [Fact]
    public void StatisticsAreRebuiltEveryHalfSecondWhileExpandedAndEachLineKeepsItsHighestValue()
    {
        // Forty frames of 1/60 second last about 0.67 seconds, longer than the half-second
        // interval, yet a collapsed overlay must build no text.
        ui.Frames(40);
        Assert.Null(stats.statsText);

        stats.mIsShow = true;
        stats.fps = 5;
        stats.RebuildStatsText();
        stats.fps = 3;
        stats.RebuildStatsText();
        var lines = stats.statsText!.Split('\n');
        // Each line reads name:[current, highest]. The second build sees 3 but remembers the 5 of
        // the first.
        Assert.Contains("FPS:[3, 5]", lines);
        Assert.Equal(
            ["-------------FPS---------------", "-------------Profiler------------", "-------------Render------------", "-------------MemoryRecorder-----"],
            lines.Where(l => l.StartsWith("---", StringComparison.Ordinal)));
        // The names are what stands before ":[" on each line, compared in order, so adding,
        // renaming or moving a statistic means changing this list too.
        Assert.Equal(["targetFrameRate", "FPS", "MonoHeapReserved", "MonoHeapUsed", "Graphics", "TempAllocator", "NativeReserved",
            "NativeUnused", "NativeAllocated", "SetPass Calls", "Draw Calls", "Vertices", "Total Used Memory", "Total Reserved Memory",
            "GC Used Memory", "GC Reserved Memory", "Gfx Used Memory", "Gfx Reserved Memory", "System Used Memory", "Texture Count",
            "Texture Memory", "Mesh Count", "Mesh Memory", "Material Count", "Material Memory", "AnimationClip Count",
            "AnimationClip Memory", "Asset Count", "GameObject Count", "Scene Object Count", "Object Count",
            "GC Allocation In Frame Count", "GC Allocated In Frame"],
            lines.Where(l => l.Contains(":[")).Select(l => l[..l.IndexOf(":[", StringComparison.Ordinal)]));
        Assert.Matches(@"^Texture Memory:\[\d+(\.\d\d)? [BKMGT], ", lines.Single(l => l.StartsWith("Texture Memory", StringComparison.Ordinal)));

        // Emptying the text first makes sure that the one found after 40 frames was built by the
        // overlay's own timer and not by the direct calls above.
        stats.statsText = null;
        ui.Frames(40);
        Assert.NotNull(stats.statsText);
    }

    [Fact]
    public void CollapsedOnlyTheDrawCallRecorderRunsAndExpandingRunsEveryMeasuredCounterUntilCollapsedAgain()
    {
        Assert.Equal(1, stats.RunningRecorders);
        ui.Frames(3);
        Assert.Equal(ui.Ui.Graphics.DrawCalls, stats.mLastDrawCalls);

        ui.Click(ui.Buttons[0]);
        Assert.True(stats.mIsShow);
        // 24 recorders, of which "SetPass Calls Count" and "GC Allocation In Frame Count" are not measured here.
        Assert.Equal(22, stats.RunningRecorders);

        ui.Frames();
        ui.Click(ui.Buttons[0]);
        Assert.False(stats.mIsShow);
        Assert.Equal(1, stats.RunningRecorders);

        stats.enabled = false;
        Assert.Equal(0, stats.RunningRecorders);
        // Expanding while disabled starts nothing by itself; enabling has to look at mIsShow and
        // start the full set instead of the single draw-call recorder.
        stats.mIsShow = true;
        stats.enabled = true;
        Assert.Equal(22, stats.RunningRecorders);
    }

    [Fact]
    public void TheFirstStatisticsAfterExpandingHoldMeasuredMemoryFigures()
    {
        var texture = new Texture2D(16, 16) { name = "counted" };
        // The text is first built half a second after opening.
        ui.Click(ui.Buttons[0]);
        // 31 frames of 1/60 second last about 0.52 seconds, just past the half second, so the text
        // read here is the first one built.
        ui.Frames(31);
        var lines = stats.statsText!.Split('\n');
        long Current(string key)
        {
            var line = lines.Single(l => l.StartsWith(key + ":[", StringComparison.Ordinal));
            // Cuts out the current value between ":[" and the comma: "Texture Count:[5, 7]" gives
            // 5. This works for plain counts only, as a size such as "1.50 K" does not parse as a
            // long.
            return long.Parse(line[(key.Length + 2)..line.IndexOf(',', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.True(Current("Texture Count") >= 1);
        Assert.True(Current("GameObject Count") >= 1);
        // GameObjects are engine objects themselves and each carries at least a transform, so the
        // total has to be larger.
        Assert.True(Current("Object Count") > Current("GameObject Count"));
        Assert.DoesNotContain("System Used Memory:[0 B", stats.statsText);
        Assert.DoesNotContain("GC Reserved Memory:[0 B", stats.statsText);
        // Keeps the texture reachable up to this point, so that garbage collection cannot take it
        // out of the counts.
        GC.KeepAlive(texture);
    }

    [Fact]
    public void CollapsedOverlaysAllocateNothingOnceWarm()
    {
        // A plain headless engine: the fixture's surface records every draw, which allocates.
        ui.Dispose();
        // The fixture has been disposed of above and is disposed of again when the test ends, so
        // its Dispose has to stand a second call.
        using var engine = new TestPeers.HeadlessEngine(options: new EngineOptions { Width = 640, Height = 480 });
        foreach (var type in new[] { typeof(ProfileStatsScript), typeof(NodeDebuger) })
        {
            var go = new GameObject(type.Name);
            EngineObject.DontDestroyOnLoad(go);
            go.AddComponent(type);
        }
        // Past the first frame-rate windows and the lazy set-ups.
        engine.Frames(240);
        Assert.Equal(0, TestPeers.Allocations.FewestBytes(() => engine.Step(), repeats: 60));
    }

    /// <summary>
    /// Looks up what is shown for exactly this type. It needs UpdateShowSampleDict to have run
    /// since the last sample was taken.
    /// </summary>
    private SampleInfo Row<T>() => stats.mShowSampleInfoDict[typeof(T)];

    [Fact]
    public void RetakingASampleRefreshesItsRecordsInPlaceAndADestroyedObjectLeavesWithItsSize()
    {
        var keep = new Texture2D(4, 4) { name = "keep" };
        var gone = new Texture2D(8, 8) { name = "gone" };
        stats.TakeAllSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        var record = Row<Texture2D>();
        // The figures are copied out because the record is refreshed in place; comparing the
        // record with itself later would prove nothing.
        var (count, total) = (record.GetCount(), record.GetSize());
        Assert.True(count >= 2);

        stats.TakeAllSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        Assert.Same(record, Row<Texture2D>());
        Assert.Equal((count, total), (record.GetCount(), record.GetSize()));

        // The size has to be read while the texture still exists, as it is the amount by which the
        // total must fall.
        long goneSize = Profiler.GetRuntimeMemorySizeLong(gone);
        EngineObject.DestroyImmediate(gone);
        stats.TakeAllSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        Assert.Equal((count - 1, total - goneSize), (record.GetCount(), record.GetSize()));
        Assert.DoesNotContain(record.SampleDict.Values, i => i.Name == "gone");
        // The 4 × 4 texture counts four bytes for each of its 16 pixels plus 64, which makes 128.
        Assert.Contains(record.SampleDict.Values, i => i.Name == "keep" && i.Type == "Texture2D" && i.Size == 64 + 4 * 4 * 4);
        GC.KeepAlive(keep);
    }

    [Fact]
    public void RowsAreSortedByTotalAndShowOnlyWhatIsNewInTheCompareSample()
    {
        stats.TakeAllSample(stats.mSampleInfoDict);
        stats.TakeAllSample(stats.mLastSampleInfoDict);
        stats.UpdateShowSampleDict();
        // Both samples hold the same objects, so nothing is new and no record is shown. The rows
        // themselves stay in the tree, only hidden.
        Assert.Empty(stats.mShowSampleInfoDict);
        Assert.All(stats.m_root.GetChildren(), r => Assert.False(((TreeNodeForGui)r).IsShow));

        var fresh = new Texture2D(16, 16) { name = "fresh" };
        // Only the compare sample is retaken, so the texture made since the main sample is the one
        // difference.
        stats.TakeAllSample(stats.mLastSampleInfoDict);
        stats.UpdateShowSampleDict();
        Assert.Equal(["fresh"], Row<Texture2D>().SampleDict.Values.Select(i => i.Name));
        // A texture is also an EngineObject, so it is counted under the base type as well as under
        // its own.
        Assert.Equal(["fresh"], Row<EngineObject>().SampleDict.Values.Select(i => i.Name));
        Assert.Equal(["EngineObject", "Texture2D"], Shown());
        // 16 × 16 pixels of four bytes plus 64 are 1088 bytes, and 1088 / 1024 = 1.0625 reads 1.06
        // KB.
        Assert.Equal("Texture2D\t\b1\t\b1.06 KB\n", Row<Texture2D>().GetHeadStr());

        ProfileStatsScript.ClearSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        // With the main sample cleared there is nothing to compare against, so the row shows the
        // compare sample's own record, not a copy.
        Assert.Same(stats.mLastSampleInfoDict[typeof(Texture2D)], Row<Texture2D>());
        var sizes = stats.m_root.GetChildren().Cast<TreeNodeForGui>().Where(r => r.IsShow).Select(r => r.GetSampleInfo()!.GetSize()).ToArray();
        Assert.Equal(sizes.OrderDescending(), sizes);
        GC.KeepAlive(fresh);
    }

    private string[] Shown() =>
        stats.m_root.GetChildren().Cast<TreeNodeForGui>().Where(r => r.IsShow).Select(r => r.GetName()!).ToArray();

    [Fact]
    public void AHiddenRowForgetsTheRecordItShowedWhichMayBeBackInThePool()
    {
        stats.TakeAllSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        var rows = stats.m_root.GetChildren().Cast<TreeNodeForGui>().ToArray();
        Assert.All(rows, r => Assert.NotNull(r.GetSampleInfo()));

        ProfileStatsScript.ClearSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        // Clearing may hand the records back to the pool, where they can be given out for other
        // data. A hidden row that kept its reference could then show or change a record it no
        // longer owns.
        Assert.All(rows, r => Assert.Null(r.GetSampleInfo()));
        Assert.Equal(rows.Length, stats.m_root.GetChildrenCount());
    }

    [Fact]
    public void ARecordOrItemGivenBackTwiceIsHandedOutOnce()
    {
        var factory = SampleFactory.Instance;
        var info = factory.GetSampleInfo();
        var item = factory.GetSampleItem();
        factory.ReturnSampleInfo(info);
        factory.ReturnSampleInfo(info);
        factory.ReturnSampleItem(item);
        factory.ReturnSampleItem(item);

        // If the second return had put the record into the pool again, two requests in a row would
        // give the same object to two owners.
        Assert.NotSame(factory.GetSampleInfo(), factory.GetSampleInfo());
        Assert.NotSame(factory.GetSampleItem(), factory.GetSampleItem());
    }

    [Fact]
    public void ClicksExpandTakeASampleOpenAndCloseARowWithTheGroupsBalanced()
    {
        _ = new Texture2D(2, 2) { name = "t" };
        ui.Click(ui.Buttons[0]);
        Assert.True(stats.mIsShow);
        ui.Frames();
        // Before a sample exists, the expanded panel has a single button below the header, the one
        // that takes the sample.
        Assert.Single(ui.Buttons.Skip(1));

        ui.Click(ui.Buttons[1]);
        Assert.NotEmpty(stats.mSampleInfoDict);
        ui.Frames();
        // Header; Take Sample, Clear Sample; Auto Compare, Compare; then one ">>" per row with objects.
        var buttons = ui.Buttons;
        Assert.True(buttons.Length > 5);
        // Rows without objects have no ">>" button, so they are skipped to find the row that
        // button 5 belongs to.
        var firstRow = stats.m_root.GetChildren().Cast<TreeNodeForGui>().First(r => r.IsShow && r.GetSampleInfo()!.GetCount() > 0);
        ui.Click(buttons[5]);
        Assert.True(firstRow.IsOpen());
        ui.Frames();

        // The buttons are looked up again because opening the row has changed what is drawn.
        ui.Click(ui.Buttons[5]);
        Assert.False(firstRow.IsOpen());
        ui.Frames(2);
        Assert.Empty(ui.GuiErrors);
        Assert.DoesNotContain(ui.Console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AutoCompareRetakesTheCompareSampleAndSwitchingItOffClearsIt()
    {
        stats.mIsShow = true;
        stats.TakeAllSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        stats.mIsContrastMode = true;
        // Made after the main sample, so only a retaken compare sample can hold it and show it as
        // new.
        _ = new Texture2D(2, 2) { name = "later" };
        // About 0.67 seconds, enough for the half-second refresh to retake the compare sample.
        ui.Frames(40);
        Assert.NotEmpty(stats.mLastSampleInfoDict);
        Assert.Contains(Row<Texture2D>().SampleDict.Values, i => i.Name == "later");

        ui.Frames();
        // Index 3 follows the header at 0 and the two sample buttons at 1 and 2.
        var autoCompare = ui.Buttons[3];
        ui.Click(autoCompare);
        Assert.False(stats.mIsContrastMode);
        Assert.Empty(stats.mLastSampleInfoDict);
    }

    [Fact]
    public void TouchMovesAreIgnoredWhileCollapsedOrWithoutRows()
    {
        stats.OnTouchMove(Vector2.zero, new Vector2(30, 5));
        stats.mIsShow = true;
        // Expanded but without a sample there are no rows to scroll, so the position has to stay
        // at zero.
        stats.OnTouchMove(Vector2.zero, new Vector2(30, 5));
        Assert.Equal(Vector2.zero, stats.scrollPos2);
    }

    [Fact]
    public void DragsScrollTheOpenRowsAgainstTheFingerHorizontallyAndWithItVertically()
    {
        stats.mIsShow = true;
        stats.TakeAllSample(stats.mSampleInfoDict);
        stats.UpdateShowSampleDict();
        // Open rows are wider (their object lists at least 666) and taller than the screen.
        foreach (var row in stats.m_root.GetChildren())
            row.SetOpenStatus(true);
        // The opened rows have to be drawn once before the drags, so that the scroll view has
        // content larger than the screen.
        ui.Frames();

        ui.Drag(600, 400, -30, 4);
        // The drag of (-30, 4) is mostly horizontal: x becomes 0 - (-30) = 30 and the 4 is
        // dropped.
        Assert.Equal(new Vector2(30, 0), stats.scrollPos2);
        ui.Drag(600, 400, 5, 40);
        // Now y is the larger part: 40 is added to it, and x keeps its 30.
        Assert.Equal(new Vector2(30, 40), stats.scrollPos2);
    }
}
