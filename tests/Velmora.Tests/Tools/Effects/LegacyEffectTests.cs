/*
 * Runs the folder converter and the legacy content writer on the demo's effects, checking both
 * what they produce and what they leave alone. The tests share one LegacyFixture, whose content,
 * scripts and legacy output serve as input and reference. Their own output goes to newly named
 * folders under the fixture's root, so they do not meet each other's files. Two of them compare
 * FolderTree snapshots taken before and after a run.
 */
using System.Text;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;
using Velmora.Tools.Effects;

namespace Velmora.Tests.Tools.Effects;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class LegacyEffectTests(LegacyFixture fx) : IClassFixture<LegacyFixture>
{
    [Fact]
    public void Each_demo_script_converts_to_its_templates_values()
    {
        var output = Path.Combine(fx.Root, "json-" + Guid.NewGuid().ToString("N"));
        using var log = new Support.TestLog();
        var summary = new Convert2JsonFolder { input_path = fx.Scripts, output_path = output }.Save();
        var templates = LegacyContent.EffectTemplates(fx.Content);
        Assert.Equal(templates.Count, summary.Converted);
        Assert.Equal(0, summary.Failed);
        // Demo scripts must also read without warnings, so a number without six decimals would
        // fail here.
        Assert.Empty(log.Warnings);
        foreach (var (name, t) in templates)
        {
            // The expected text comes from the template through the same JSON writer, so a
            // difference points to the script's writing or reading, not to formatting.
            var expected = Encoding.UTF8.GetString(EffectJson.Write(LegacyContent.Describe(name, t)));
            Assert.Equal(expected, File.ReadAllText(Path.Combine(output, name + ".json")));
        }
        // The texture names come out bare, whichever folder prefix the script carried.
        var fire = EffectJson.Read(File.ReadAllBytes(Path.Combine(output, "fire.json")));
        Assert.Equal("fire", fire.particles[0].textureFiles);
        Assert.Equal(4, fire.particles[0].billboardType);
    }

    [Fact]
    public void The_legacy_writer_writes_only_inside_its_output_and_the_same_files_again()
    {
        var root = Path.Combine(fx.Root, "legacy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "beside"));
        // This neighbour file gives the first snapshot something that a stray write or delete
        // would change.
        File.WriteAllText(Path.Combine(root, "beside", "keep.txt"), "keep");
        var before = FolderTree.Snapshot(root);
        var files = LegacyContent.Generate(fx.Content, Path.Combine(root, "out"));
        Assert.All(files, f => Assert.StartsWith(Path.Combine(root, "out") + Path.DirectorySeparatorChar, f, StringComparison.Ordinal));
        static bool InOutput(string k) => k == "out" || k.StartsWith("out" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        var after = FolderTree.Snapshot(root);
        Assert.Equal(before, after.Where(kv => !InOutput(kv.Key)).ToDictionary());
        // No temporary file is left behind, and the output matches the fixture's byte for byte.
        Assert.DoesNotContain(after.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
        var reference = FolderTree.Snapshot(fx.Legacy);
        // The index 4 cuts "out" and its separator, so "out/a" is compared as "a" with the
        // fixture's paths.
        Assert.Equal(reference, after.Where(kv => kv.Key.StartsWith("out" + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToDictionary(kv => kv.Key[4..], kv => kv.Value));
    }

    [Fact]
    public void A_run_changes_nothing_outside_its_output_even_through_links_and_dotdot()
    {
        var root = Path.Combine(fx.Root, "tree-" + Guid.NewGuid().ToString("N"));
        var input = Path.Combine(root, "in");
        var outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(input);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.mse"), "BoundingSphereRadius 1.000000\n");
        File.Copy(Path.Combine(fx.Scripts, "fire.mse"), Path.Combine(input, "fire.mse"));
        // The link lies inside the input folder, but its target does not.
        File.CreateSymbolicLink(Path.Combine(input, "linked.mse"), Path.Combine(outside, "secret.mse"));
        var output = Path.Combine(root, "out");
        var before = FolderTree.Snapshot(root);
        using var log = new Support.TestLog().AllowError("Refused");
        // The input path takes a detour through ".." and still names the same folder, so it has to
        // be accepted.
        var s = new Convert2JsonFolder { input_path = Path.Combine(input, "..", "in"), output_path = output }.Save();
        // Both entries are counted: fire.mse is converted, and the refused link is counted as
        // failed.
        Assert.Equal((2, 1, 1), (s.Files, s.Converted, s.Failed));
        Assert.Contains(log.Texts, t => t.Contains("Refused 'linked.mse'", StringComparison.Ordinal));
        var after = FolderTree.Snapshot(root);
        // The separator matters: a plain "out" prefix would also match the "outside" folder and
        // hide changes there.
        static bool InOutput(string k) => k == "out" || k.StartsWith("out" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        Assert.Equal(before, after.Where(kv => !InOutput(kv.Key)).ToDictionary());
        // The exact list also proves that the link produced no linked.json.
        Assert.Equal(["out", Path.Combine("out", "fire.json")], after.Keys.Where(InOutput).Order(StringComparer.Ordinal));
    }
}
