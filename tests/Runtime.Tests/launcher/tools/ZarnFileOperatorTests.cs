/*
 * Runs ZarnFileOperator on real files in a temporary folder and compares the whole text
 * afterwards, so line breaks and untouched lines count too. The test framework creates the class
 * anew for each case, so a case gets a folder of its own, made in the constructor and deleted in
 * Dispose. The Patches table covers the instance methods that edit one file; separate tests cover
 * the static ReplaceString2 and CopyFolder and a patcher opened on a missing file.
 */
using Engine;
using TestPeers;

namespace RuntimeTests.Launcher.Tools;

/// <summary>The build-time text patcher on temporary files.</summary>
public sealed class ZarnFileOperatorTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "patcher-" + Guid.NewGuid().ToString("N"));

    public ZarnFileOperatorTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// "go();" stands once in each of two methods, so a row can tell replacing every match from
    /// replacing the first one after a given method.
    /// </summary>
    private const string Java = "package com.game;\nimport a.B;\nimport c.D;\nclass Main {\n  void run() {\n    go();\n  }\n  void stop() {\n    go();\n  }\n}\n";

    /// <summary>
    /// Columns: label, text before, patch, text after. New imports go after the first line,
    /// whatever it holds. ReplaceString replaces the whole line, so the new text brings its own
    /// indentation; with a method name it changes only the first match from that method's line on,
    /// that line included, and nothing if the method is absent. Without a match,
    /// InsertAfterLineContent falls back to the first line and InsertBeforeLineContent to the top.
    /// An index past the end appends. The overloads that take lines write those in place of the
    /// file's old text.
    /// </summary>
    public static TheoryData<string, string, Action<ZarnFileOperator>, string> Patches => new()
    {
        { "imports after the package line", Java, p => p.InsertImports(["import e.F;"]),
            "package com.game;\nimport e.F;\nimport a.B;\nimport c.D;\nclass Main {\n  void run() {\n    go();\n  }\n  void stop() {\n    go();\n  }\n}\n" },
        { "imports when every line is one", "import a;\nimport b;\n", p => p.InsertImports(["import c;", "import d;"]), "import a;\nimport c;\nimport d;\nimport b;\n" },
        { "no imports", Java, p => p.InsertImports([]), Java },
        { "every matching line", Java, p => p.ReplaceString("go();", "    stay();", null), Java.Replace("    go();", "    stay();") },
        { "one line from the method on", Java, p => p.ReplaceString("go();", "    stay();", "void stop"),
            "package com.game;\nimport a.B;\nimport c.D;\nclass Main {\n  void run() {\n    go();\n  }\n  void stop() {\n    stay();\n  }\n}\n" },
        { "the method's own line first", "a\nvoid stop() { go(); }\ngo();\n", p => p.ReplaceString("go();", "X", "void stop"), "a\nX\ngo();\n" },
        { "a method nowhere", Java, p => p.ReplaceString("go();", "x", "void jump"), Java },
        { "after a line", "a\nb\nc\n", p => p.InsertAfterLineContent("b", ["x", "y"]), "a\nb\nx\ny\nc\n" },
        { "after the first line without a match", "a\nb\nc\n", p => p.InsertAfterLineContent("zz", ["x"]), "a\nx\nb\nc\n" },
        { "after an empty text: nothing", "a\nb\n", p => p.InsertAfterLineContent("", ["x"]), "a\nb\n" },
        { "before a line", "a\nb\nc\n", p => p.InsertBeforeLineContent("c", ["x"]), "a\nb\nx\nc\n" },
        { "at the top without a match", "a\nb\n", p => p.InsertBeforeLineContent("zz", ["x"]), "x\na\nb\n" },
        { "after an index", "a\nb\nc\n", p => p.InsertAfterIndex(0, ["x"]), "a\nx\nb\nc\n" },
        { "after the last index", "a\nb\n", p => p.InsertAfterIndex(7, ["x"]), "a\nb\nx\n" },
        { "after an index, nothing to add", "a\nb\n", p => p.InsertAfterIndex(0, []), "a\nb\n" },
        { "given lines after an index", "old\n", p => p.InsertAfterIndex(["a", "b"], 1, ["x"]), "a\nb\nx\n" },
        { "given lines before an index", "old\n", p => p.InsertBeforeIndex(["a", "b"], 1, ["x"]), "a\nx\nb\n" },
        { "below a marker ending its line", "a\n// MARK\nb\n", p => p.WriteBelowCode("// MARK\n", "x = 1;"), "a\n// MARK\nx = 1;\n\nb\n" },
        { "at the line break before a marker", "a\nb MARK c\nd", p => p.WriteBelowCode("MARK", "x"), "a\nx\n\nb MARK c\nd" },
        { "at the line break ending a marker", "MARK\nb\n", p => p.WriteBelowCode("MARK", "x"), "MARK\nx\n\nb\n" },
        { "no line break at all", "xx MARK", p => p.WriteBelowCode("MARK", "x"), "\nx\nxx MARK" },
        { "an empty marker: at the start", "a\nb\n", p => p.WriteBelowCode("", "x"), "\nx\na\nb\n" },
        { "an empty marker in an empty file", "", p => p.WriteBelowCode("", "x"), "\nx\n" },
        { "a marker that is not there", "a\nb\n", p => p.WriteBelowCode("MARK", "x"), "a\nb\n" },
    };

    /// <summary>
    /// The WriteBelowCode rows follow one rule: search backwards from the character just after the
    /// marker for a line break and insert the text there, with a break before and after it. So
    /// "MARK\nb\n" becomes "MARK\nx\n\nb\n", but a marker in mid-line puts the text above its own
    /// line. With no break to find, the text goes to the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patches))]
    public void EachPatchWritesWhatItShould(string name, string before, Action<ZarnFileOperator> patch, string after)
    {
        // The label only names the row in the test report; the discard marks it as deliberately
        // unused.
        _ = name;
        var file = Path.Combine(folder, "Main.java");
        File.WriteAllText(file, before);
        // The file is read after the patcher is disposed, so a row does not depend on whether the
        // text is written by the call or on disposal.
        using (var patcher = new ZarnFileOperator(file))
            patch(patcher);
        Assert.Equal(after, File.ReadAllText(file));
    }

    [Theory]
    [InlineData("OLD rest OLD", "OLD", "NEW", "NEW rest OLD")]
    [InlineData("a OLD b", "OLD", "", "a  b")]
    [InlineData("nothing here", "OLD", "NEW", "nothing here")]
    [InlineData("keep", "", "NEW", "keep")]
    public void ReplaceString2ReplacesTheFirstOccurrenceOnly(string text, string oldText, string newText, string expected)
    {
        var file = Path.Combine(folder, "a.txt");
        File.WriteAllText(file, text);
        // Taken between the set-up write and the call, so that a rewrite with identical text can
        // be noticed.
        var written = File.GetLastWriteTimeUtc(file);
        ZarnFileOperator.ReplaceString2(file, oldText, newText);
        Assert.Equal(expected, File.ReadAllText(file));
        // A missing file is passed over: no exception, and no file created.
        ZarnFileOperator.ReplaceString2(Path.Combine(folder, "missing.txt"), "a", "b");
        Assert.False(File.Exists(Path.Combine(folder, "missing.txt")));
        // Where nothing was replaced, the file must not be written at all.
        if (text == expected)
            Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void AMissingFileIsReportedAndEveryPatchDoesNothing()
    {
        using var engine = new HeadlessEngine();
        // Has to be in place before the patcher is created, because the constructor itself reports
        // the missing file.
        using var log = new LogCapture();
        var missing = Path.Combine(folder, "gone.java");
        using var patcher = new ZarnFileOperator(missing);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message == missing + "该文件不存在,请检查路径!");
        patcher.InsertImports(["import a;"]);
        patcher.ReplaceString("a", "b", null);
        // This overload brings its own lines and needs nothing from the file, so it could easily
        // create one; it must not.
        patcher.InsertAfterIndex(["a"], 0, ["b"]);
        patcher.InsertBeforeLineContent("a", ["b"]);
        patcher.WriteBelowCode("a", "b");
        Assert.False(File.Exists(missing));
    }

    /// <summary>
    /// Only names ending in ".meta" are left out, at any depth: "b.meta.txt" is copied,
    /// "sub/deep.meta" is not.
    /// </summary>
    [Fact]
    public void CopyFolderCopiesTheTreeWithoutMetaFiles()
    {
        var source = Path.Combine(folder, "src");
        Directory.CreateDirectory(Path.Combine(source, "sub", "deep"));
        File.WriteAllText(Path.Combine(source, "a.cs"), "a");
        File.WriteAllText(Path.Combine(source, "a.cs.meta"), "meta");
        File.WriteAllText(Path.Combine(source, "b.meta.txt"), "kept");
        File.WriteAllText(Path.Combine(source, "sub", "deep", "c.txt"), "c");
        File.WriteAllText(Path.Combine(source, "sub", "deep.meta"), "meta");
        var target = Path.Combine(folder, "out");
        Directory.CreateDirectory(target);
        // An older file of the same name is already there, so the copy must overwrite it: "old"
        // becomes "a".
        File.WriteAllText(Path.Combine(target, "a.cs"), "old");

        ZarnFileOperator.CopyFolder(source, target);
        // Sorted because the order in which the file system lists files is not fixed.
        var copied = Directory.GetFiles(target, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(target, f)).Order();
        Assert.Equal(new[] { "a.cs", "b.meta.txt", Path.Combine("sub", "deep", "c.txt") }, copied);
        Assert.Equal("a", File.ReadAllText(Path.Combine(target, "a.cs")));

        // Into a folder of its own: copied once, not into itself for ever.
        ZarnFileOperator.CopyFolder(source, Path.Combine(source, "copy"));
        Assert.True(File.Exists(Path.Combine(source, "copy", "sub", "deep", "c.txt")));
        // The target lies inside the source, so it must not be taken for one of the folders to
        // copy.
        Assert.False(Directory.Exists(Path.Combine(source, "copy", "copy")));
        // A missing source throws, where ReplaceString2 passes over a missing file in silence.
        Assert.Throws<DirectoryNotFoundException>(() => ZarnFileOperator.CopyFolder(Path.Combine(folder, "none"), target));
    }
}
