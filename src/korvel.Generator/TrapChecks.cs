using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace korvel.Generator;

/// <summary>
/// Build errors for two ways a component can silently misbehave at run time:
/// KORVEL001, a delegate (a field, an auto-property or a field-like event of a delegate type) given a value where
/// it is declared or in a constructor: a template's copies have their delegates cleared (they must not call back
/// into the template), so the value is there on the template and gone on every copy;
/// KORVEL002, an update override that calls the base <c>Component.OnUpdate</c>: the base version is how the world
/// learns that a class has no update of its own, so the call takes every component of the class off the update
/// list after its first frame.
/// </summary>
internal static class TrapChecks
{
    private const string Category = "Korvel";
    private const string ComponentName = "Hopspire.Engine.Component";

    public static readonly DiagnosticDescriptor DelegateInitializer = new(
        "KORVEL001",
        "A component's delegate is set where it is declared",
        "'{0}.{1}' is a delegate set where it is declared or in a constructor; template copies start with their delegates cleared, so every copy would lose it: set it in OnCreated or on first use instead",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BaseUpdate = new(
        "KORVEL002",
        "An update calls the base update",
        "'{0}.OnUpdate' calls base.OnUpdate(), which tells the world that '{0}' has no update and takes its components off the update list: remove the call",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static void Register(IncrementalGeneratorInitializationContext context)
    {
        var initializers = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is VariableDeclaratorSyntax { Initializer: not null, Parent.Parent: BaseFieldDeclarationSyntax }
                || node is PropertyDeclarationSyntax { Initializer: not null },
            static (ctx, ct) => CheckInitializer(ctx.Node, ctx.SemanticModel, ct));
        var inConstructors = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is AssignmentExpressionSyntax a
                && (a.IsKind(SyntaxKind.SimpleAssignmentExpression) || a.IsKind(SyntaxKind.AddAssignmentExpression))
                && a.FirstAncestorOrSelf<ConstructorDeclarationSyntax>() is { } ctor && !ctor.Modifiers.Any(SyntaxKind.StaticKeyword)
                && a.FirstAncestorOrSelf<AnonymousFunctionExpressionSyntax>() is null,
            static (ctx, ct) => CheckConstructorAssignment((AssignmentExpressionSyntax)ctx.Node, ctx.SemanticModel, ct));
        var baseUpdates = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is InvocationExpressionSyntax
            {
                Expression: MemberAccessExpressionSyntax { Expression: BaseExpressionSyntax, Name.Identifier.ValueText: "OnUpdate" },
            },
            static (ctx, ct) => CheckBaseUpdate((InvocationExpressionSyntax)ctx.Node, ctx.SemanticModel, ct));
        context.RegisterSourceOutput(initializers.Where(static d => d is not null), static (spc, d) => spc.ReportDiagnostic(d!));
        context.RegisterSourceOutput(inConstructors.Where(static d => d is not null), static (spc, d) => spc.ReportDiagnostic(d!));
        context.RegisterSourceOutput(baseUpdates.Where(static d => d is not null), static (spc, d) => spc.ReportDiagnostic(d!));
    }

    private static Diagnostic? CheckInitializer(SyntaxNode node, SemanticModel model, System.Threading.CancellationToken ct)
    {
        var (symbol, value) = node switch
        {
            VariableDeclaratorSyntax v => (model.GetDeclaredSymbol(v, ct), v.Initializer!.Value),
            PropertyDeclarationSyntax p => (model.GetDeclaredSymbol(p, ct), p.Initializer!.Value),
            _ => (null, null),
        };
        if (symbol is null || value is null || symbol.IsStatic) return null;
        var type = symbol switch
        {
            IFieldSymbol f => f.Type,
            IPropertySymbol p => p.Type,
            IEventSymbol e => e.Type,
            _ => null,
        };
        if (type is null || type.TypeKind != TypeKind.Delegate) return null;
        if (IsNothing(value, model, ct)) return null;
        var owner = symbol.ContainingType;
        if (!IsComponent(owner, model.Compilation)) return null;
        var at = node is VariableDeclaratorSyntax d ? d.Identifier.GetLocation() : ((PropertyDeclarationSyntax)node).Identifier.GetLocation();
        return Diagnostic.Create(DelegateInitializer, at, owner.Name, symbol.Name);
    }

    /// <summary>A constructor of a component that sets (or adds to) one of the component's own delegates.</summary>
    private static Diagnostic? CheckConstructorAssignment(AssignmentExpressionSyntax assignment, SemanticModel model, System.Threading.CancellationToken ct)
    {
        var target = model.GetSymbolInfo(assignment.Left, ct).Symbol;
        if (target is null || target.IsStatic || target is not (IFieldSymbol or IPropertySymbol or IEventSymbol)) return null;
        var type = target switch
        {
            IFieldSymbol f => f.Type,
            IPropertySymbol p => p.Type,
            _ => ((IEventSymbol)target).Type,
        };
        if (type.TypeKind != TypeKind.Delegate || IsNothing(assignment.Right, model, ct)) return null;
        // Only the object being made: this.x or a bare x, not another object's delegate.
        if (assignment.Left is MemberAccessExpressionSyntax { Expression: not ThisExpressionSyntax }) return null;
        var ctor = model.GetEnclosingSymbol(assignment.SpanStart, ct) as IMethodSymbol;
        var owner = ctor?.ContainingType;
        if (owner is null || !IsComponent(owner, model.Compilation)) return null;
        return Diagnostic.Create(DelegateInitializer, assignment.Left.GetLocation(), owner.Name, target.Name);
    }

    /// <summary>null, default: what a copy holds anyway.</summary>
    private static bool IsNothing(ExpressionSyntax value, SemanticModel model, System.Threading.CancellationToken ct)
    {
        if (value.IsKind(SyntaxKind.NullLiteralExpression) || value.IsKind(SyntaxKind.DefaultLiteralExpression) || value is DefaultExpressionSyntax) return true;
        var constant = model.GetConstantValue(value, ct);
        return constant.HasValue && constant.Value is null;
    }

    private static Diagnostic? CheckBaseUpdate(InvocationExpressionSyntax call, SemanticModel model, System.Threading.CancellationToken ct)
    {
        if (model.GetSymbolInfo(call, ct).Symbol is not IMethodSymbol method) return null;
        var component = model.Compilation.GetTypeByMetadataName(ComponentName);
        if (component is null || !SymbolEqualityComparer.Default.Equals(method.ContainingType, component)) return null;
        var caller = model.GetEnclosingSymbol(call.SpanStart, ct)?.ContainingType;
        return Diagnostic.Create(BaseUpdate, call.GetLocation(), caller?.Name ?? method.ContainingType.Name);
    }

    private static bool IsComponent(INamedTypeSymbol? type, Compilation compilation)
    {
        var component = compilation.GetTypeByMetadataName(ComponentName);
        return component is not null && type is not null && Names.DerivesFrom(type, component);
    }
}
