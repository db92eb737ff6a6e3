/*
 * Compiles small C# sources in memory against the runtime's assemblies and the engine, runs
 * WiringGenerator over them and compares the diagnostics it reports. Two of the tests pass their
 * source through Check, which flattens each diagnostic to a string holding its ID, line and marked
 * text, so an exact list proves both the traps found and the look-alikes passed over. The last
 * test drives the generator itself, because severity and message text do not survive in those
 * strings.
 */
using Hopspire.Engine;
using korvel.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace korvel.Tests.Generator;

/// <summary>The generator turns the components' silent traps into build errors, at the line of the trap, and
/// leaves the look-alikes that are fine alone.</summary>
public sealed class TrapCheckTests
{
    /// <summary>
    /// The runtime host publishes its assembly paths as one string joined by the platform's path
    /// separator. The engine's assembly is added so that the sources can derive from Component.
    /// Built once and shared by the tests.
    /// </summary>
    private static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Append(typeof(Component).Assembly.Location)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    /// <summary>The generator's diagnostics for one source, as "ID line: the marked text".</summary>
    private static string[] Check(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest));
        var compilation = CSharpCompilation.Create("Traps", [tree], References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A source with a mistake of its own must fail here: an unresolved type could keep the
        // generator silent, and a look-alike would then seem accepted for the wrong reason.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // The driver is immutable: RunGenerators returns a new one that holds the results, so its
        // return value must be kept.
        var driver = CSharpGeneratorDriver.Create(new WiringGenerator()).RunGenerators(compilation);
        return driver.GetRunResult().Diagnostics
            .OrderBy(d => d.Location.SourceSpan.Start)
            .Select(d => $"{d.Id} {d.Location.GetLineSpan().StartLinePosition.Line + 1}: {tree.GetText().ToString(d.Location.SourceSpan)}")
            .ToArray();
    }

    [Fact]
    public void DelegatesSetWhereAComponentDeclaresThemOrInItsConstructorAreErrorsWhateverHoldsThem()
    {
        var found = Check("""
            using System;
            using Hopspire.Engine;
            public class Tick : Component
            {
                public Func<float, float>? ease = MathF.Abs;
                public Func<int> count { get; set; } = () => 1;
                public event Action Done = Nothing;
                private readonly Action quiet = Nothing;
                static void Nothing() { }
                // Fine: nothing set, set to nothing, static, not a delegate, set in OnCreated.
                public Action? later;
                public Action? none = null;
                public Action? gone = default;
                public static Action Shared = Nothing;
                public int[] counts = new int[3];
                protected override void OnCreated() => later = Nothing;
            }
            public class Hook : Component
            {
                public Action? onHit;
                public event Action? Hit;
                private readonly Action quiet;
                public Hook()
                {
                    onHit = Console.WriteLine;
                    this.Hit += Console.WriteLine;
                    quiet = () => { };
                    // Fine: cleared, or set on another object.
                    onHit = null;
                    var other = new Holder();
                    other.run = Console.WriteLine;
                }
            }
            public class Holder
            {
                public Action? run;
            }
            public class NotAComponent
            {
                public Action run = () => { };
            }
            """);
        Assert.Equal(
        [
            "KORVEL001 5: ease",
            "KORVEL001 6: count",
            "KORVEL001 7: Done",
            "KORVEL001 8: quiet",
            "KORVEL001 25: onHit",
            "KORVEL001 26: this.Hit",
            "KORVEL001 27: quiet",
        ], found);
    }

    [Fact]
    public void AnUpdateThatCallsTheBaseUpdateIsAnErrorButCallingAParentsOwnUpdateIsNot()
    {
        // Spin's base call reaches Component's own OnUpdate and is the trap. FastMover's reaches
        // Mover's override, which does real work, and Leaf is not a component at all.
        var found = Check("""
            using Hopspire.Engine;
            public class Spin : Component
            {
                protected override void OnUpdate()
                {
                    base.OnUpdate();
                }
            }
            public class Mover : Component
            {
                public int moves;
                protected override void OnUpdate() => moves++;
            }
            public class FastMover : Mover
            {
                protected override void OnUpdate()
                {
                    base.OnUpdate();
                    moves++;
                }
            }
            public class Plain
            {
                protected virtual void OnUpdate() { }
            }
            public class Leaf : Plain
            {
                protected override void OnUpdate() => base.OnUpdate();
            }
            """);
        Assert.Equal(["KORVEL002 6: base.OnUpdate()"], found);
    }

    [Fact]
    public void TheErrorsNameTheClassAndTheMember()
    {
        var tree = CSharpSyntaxTree.ParseText("""
            using System;
            using Hopspire.Engine;
            public class Tick : Component
            {
                public Action? onTick = Console.WriteLine;
                protected override void OnUpdate() { base.OnUpdate(); }
            }
            """);
        var compilation = CSharpCompilation.Create("Traps", [tree], References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var diagnostics = CSharpGeneratorDriver.Create(new WiringGenerator()).RunGenerators(compilation).GetRunResult().Diagnostics;
        // Assert.All also passes on an empty collection, so the two Contains checks below are what
        // prove that anything was reported.
        Assert.All(diagnostics, d => Assert.Equal(DiagnosticSeverity.Error, d.Severity));
        Assert.Contains(diagnostics, d => d.GetMessage(System.Globalization.CultureInfo.InvariantCulture).StartsWith("'Tick.onTick' is a delegate set where it is declared", StringComparison.Ordinal));
        Assert.Contains(diagnostics, d => d.GetMessage(System.Globalization.CultureInfo.InvariantCulture).StartsWith("'Tick.OnUpdate' calls base.OnUpdate()", StringComparison.Ordinal));
    }
}
