/*
 * Checks that the lit vertex and fragment shader sources fit together for each mix of shadows and
 * textures. Both are first run through Preprocess, since declarations in switched-off blocks would
 * otherwise count, and Declared then lists the names to compare.
 */
using System.Text.RegularExpressions;
using Engine.Raylib;

namespace Desktop.Tests;

public class ShaderSourcesTests
{
    /// <summary>
    /// Only names are compared, sorted so that their order in the source doesn't matter; "flat in
    /// vec4 tint;" yields "tint". Types are not looked at.
    /// </summary>
    private static string[] Declared(string source, string qualifier) =>
        Regex.Matches(source, @"^\s*(?:flat\s+)?" + qualifier + @"\s+\w+\s+(\w+);", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>The preprocessor's view: lines inside #ifdef blocks whose name is not defined are dropped.</summary>
    private static string Preprocess(string source)
    {
        var defined = Regex.Matches(source, @"^\s*#define\s+(\w+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var kept = new List<string>();
        var skipping = new Stack<bool>();
        foreach (var line in source.Split('\n'))
        {
            var t = line.Trim();
            // A block is skipped if its name is undefined or any block around it is skipped.
            if (t.StartsWith("#ifdef ")) { skipping.Push(!defined.Contains(t[7..].Trim()) || skipping.Contains(true)); continue; }
            // Flips the innermost block only while nothing around it is skipped; inside a skipped
            // block both halves stay dropped.
            if (t == "#else") { bool outer = skipping.Count > 1 && skipping.Skip(1).Contains(true); bool was = skipping.Pop(); skipping.Push(outer || !was); continue; }
            if (t == "#endif") { skipping.Pop(); continue; }
            if (!skipping.Contains(true)) kept.Add(line);
        }
        return string.Join('\n', kept);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void EveryOutputOfTheVertexStageIsAnInputOfTheFragmentStage(bool shadows, bool textured)
    {
        var vertex = Preprocess(ShaderSources.LitVertex(shadows, textured));
        var fragment = Preprocess(ShaderSources.LitFragment(2, shadows, textured));
        Assert.Equal(Declared(vertex, "out"), Declared(fragment, "in"));
        Assert.Equal(textured, Declared(vertex, "out").Contains("fragTexCoord"));
        Assert.Equal(shadows, Declared(vertex, "out").Contains("fragLightPos"));
        Assert.Equal(textured, fragment.Contains("texture0"));
        Assert.DoesNotContain("_DEFINE", vertex + fragment);
    }
}
