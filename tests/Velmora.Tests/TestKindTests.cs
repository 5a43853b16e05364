/*
 * Goes through the types of the test assembly by reflection and fails with a list of the test
 * classes that do not carry exactly one known Kind trait, so a filter on Kind finds each test
 * class under one kind.
 */
using System.Reflection;
using Velmora.Tests.Support;

namespace Velmora.Tests;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class TestKindTests
{
    /// <summary>
    /// A kind added to TestKinds must be added here too, or its classes are reported.
    /// </summary>
    private static readonly string[] Kinds = [TestKinds.Unit, TestKinds.WholeClient, TestKinds.Drawing, TestKinds.Audio];

    [Fact]
    public void Every_test_class_carries_one_known_kind()
    {
        var missing = new List<string>();
        foreach (var type in typeof(TestKindTests).Assembly.GetTypes())
        {
            // Matches attributes derived from FactAttribute too, such as Theory and SkippableFact;
            // DeclaredOnly leaves inherited tests out.
            var isTestClass = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Any(m => m.GetCustomAttributes().Any(a => a is FactAttribute));
            if (!isTestClass) continue;
            var kinds = type.GetCustomAttributesData()
                .Where(a => a.AttributeType == typeof(TraitAttribute) && (string?)a.ConstructorArguments[0].Value == TestKinds.Key)
                .Select(a => (string?)a.ConstructorArguments[1].Value)
                .ToList();
            if (kinds.Count != 1 || !Kinds.Contains(kinds[0])) missing.Add($"{type.FullName} ({(kinds.Count == 0 ? "none" : string.Join(", ", kinds))})");
        }
        Assert.True(missing.Count == 0, "Test classes without exactly one known kind: " + string.Join("; ", missing));
    }
}
