/*
 * Keeps the engine and client assemblies free of the drawing library, checked from two sides. One
 * test loads the built assemblies and walks their references; the other reads the two project
 * files as XML. Both compare what they find with the same list of names, so a further drawing
 * library is caught only once it is in that list.
 */
using System.Reflection;
using System.Xml.Linq;
using Velmora.Tests.Support;

namespace Velmora.Tests;

/// <summary>The game and the engine never see the drawing library: only the Raylib host does.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class ArchitectureTests
{
    /// <summary>
    /// Compared whole with assembly names, ignoring case, but as a substring of Include values, so
    /// a project path ending in Velmora.Engine.Raylib.csproj matches too.
    /// </summary>
    private static readonly string[] DrawingLibraries = ["Raylib-cs", "Raylib_cs", "Velmora.Engine.Raylib"];

    public static TheoryData<string> DrawingFreeAssemblies => new() { "Velmora.Engine", "Velmora.Client" };

    [Theory]
    [MemberData(nameof(DrawingFreeAssemblies))]
    public void Neither_the_assembly_nor_anything_it_loads_references_the_drawing_library(string name)
    {
        // Names already queued, so an assembly shared by several others is followed once and a
        // cycle cannot keep the walk going.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Stack<Assembly>();
        pending.Push(Assembly.Load(name));
        while (pending.Count > 0)
        {
            var assembly = pending.Pop();
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                Assert.False(DrawingLibraries.Contains(reference.Name, StringComparer.OrdinalIgnoreCase),
                    $"{assembly.GetName().Name} references {reference.Name}.");
                // Only our own assemblies can bring a reference in unnoticed; the framework's cannot.
                if (reference.Name!.StartsWith("Velmora.", StringComparison.Ordinal) && seen.Add(reference.Name))
                    pending.Push(Assembly.Load(reference));
            }
        }
    }

    [Theory]
    [InlineData("src/Velmora.Engine/Velmora.Engine.csproj")]
    [InlineData("src/Velmora.Client/Velmora.Client.csproj")]
    public void The_project_file_names_no_drawing_package_or_project(string project)
    {
        var doc = XDocument.Load(Path.Combine(RepoPaths.Root, project));
        // The compiler drops unused references from an assembly, so only the project file shows
        // those. An item without Include counts as an empty string and matches nothing.
        var references = doc.Descendants()
            .Where(e => e.Name.LocalName is "PackageReference" or "ProjectReference")
            .Select(e => (string?)e.Attribute("Include") ?? "")
            .ToList();
        Assert.DoesNotContain(references, r => DrawingLibraries.Any(d => r.Contains(d, StringComparison.OrdinalIgnoreCase)));
    }
}
