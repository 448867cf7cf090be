using StbImageSharp;
using TestPeers;

namespace Engine.Tests.UI;

/// <summary>Text in a real window (tests/WindowHost): glyphs of the system's CJK font, in the colour they were given.</summary>
public sealed class WindowTextTests
{
    // Window 640 x 480; the two texts fill the upper and the lower half, centred.
    private static string Text(string name, float y, string content, string color) => $$$"""
        {"name": "{{{name}}}", "rect": {"anchorMin": {"x": 0, "y": 0}, "anchorMax": {"x": 0, "y": 0}, "pivot": {"x": 0, "y": 0},
          "sizeDelta": {"x": 640, "y": 240}, "anchoredPosition": {"x": 0, "y": {{{y}}}}},
         "components": [{"type": "Engine.Text", "fields": {"m_Text": "{{{content}}}", "m_FontSize": 48, "m_Alignment": 4, "m_Color": {{{color}}}}}]}
        """;

    [SkippableFact]
    public void ColouredChineseTextShowsInItsColour()
    {
        var why = WindowHostProcess.Unavailable();
        Skip.If(why != null, why);
        // Red through the graphic's colour, green through a colour tag on white text.
        var scene = $$"""
            {"objects": [
              {"name": "Canvas", "rect": {}, "components": [{"type": "Engine.Canvas"}],
               "children": [
                 {{Text("Red", 240, "中文测试", """{"r": 1, "g": 0, "b": 0, "a": 1}""")}},
                 {{Text("Green", 0, "<color=#00FF00>绿色文字</color>", """{"r": 1, "g": 1, "b": 1, "a": 1}""")}}
               ]}
            ]}
            """;
        using var host = WindowHostProcess.Start(typeof(WindowTextTests).Assembly, scene);
        host.Frames(2);
        var image = ImageResult.FromMemory(File.ReadAllBytes(host.Screenshot("text")), ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        int Count(int y0, Func<(int R, int G, int B), bool> match)
        {
            int n = 0;
            for (int y = y0; y < y0 + 240; y++)
            {
                for (int x = 0; x < 640; x++)
                {
                    if (match(At(x, y)))
                        n++;
                }
            }
            return n;
        }
        static bool Red((int R, int G, int B) p) => p.R > 200 && p.G < 60 && p.B < 60;
        static bool Green((int R, int G, int B) p) => p.G > 200 && p.R < 60 && p.B < 60;
        // The image's rows run top down: the red text is in rows 0..239, the green one below.
        // Strokes of four 48-pixel characters: well over 600 pixels, and well under the ~5000 their boxes would fill.
        Assert.InRange(Count(0, Red), 600, 3000);
        Assert.InRange(Count(240, Green), 600, 3000);
        Assert.Equal(0, Count(240, Red));
        Assert.Equal(0, Count(0, Green));
    }
}
