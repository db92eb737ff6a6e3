using Microsoft.CodeAnalysis;

namespace korvel.Generator;

/// <summary>Adds the module's copy plans (when it sees the engine) and its injection table (when it also sees
/// the injector) to each compilation it is attached to, and reports the components' traps as build errors
/// (<see cref="TrapChecks"/>).</summary>
[Generator(LanguageNames.CSharp)]
public sealed class WiringGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        TrapChecks.Register(context);
        var sources = context.CompilationProvider.Select(static (c, _) => (Copy: CopyPlanEmitter.Emit(c), Injection: InjectionTableEmitter.Emit(c)));
        context.RegisterSourceOutput(sources, static (spc, s) =>
        {
            if (s.Copy is not null) spc.AddSource("CopyPlans.g.cs", s.Copy);
            if (s.Injection is not null) spc.AddSource("InjectionTable.g.cs", s.Injection);
        });
    }
}
