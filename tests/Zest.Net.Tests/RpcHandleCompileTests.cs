/*
 * Builds a small component in memory with Roslyn, once per data row, and checks which compiler
 * errors come out. Each row puts one statement into the Component source; Compile then binds it
 * against the running platform's assemblies and the networking and engine assemblies, and returns
 * only the errors. Nothing is emitted or run, so the rows test the signatures of the handles and
 * the table alone.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Zest.Net.Tests;

/// <summary>
/// A remote call's argument types are checked by the compiler: a component that sends the wrong type through its
/// handle does not build. Compiles small components against the networking layer as it is.
/// </summary>
public sealed class RpcHandleCompileTests
{
    /// <summary>
    /// CALL is a placeholder replaced by each row's statement. The match is case-sensitive, so the
    /// word must not appear in capitals anywhere else in this text.
    /// </summary>
    private const string Component = """
        using System.Numerics;
        using Zest.Net;

        public sealed class Sky : NetworkBehaviour
        {
            private ServerRpc<int> _change = null!;
            private ClientRpc<Vector3, Quaternion> _throw = null!;

            protected override void RegisterRpcs(RpcTable rpcs)
            {
                _change = rpcs.Server<int>(1278149595, index => { }, RpcAccess.Owner);
                _throw = rpcs.Client<Vector3, Quaternion>(1047810850, (p, r) => { });
            }

            public void Use() { CALL; }
        }
        """;

    /// <summary>
    /// A null error means the statement must compile. CS1503 is an argument of the wrong type,
    /// CS7036 a required argument left out, and CS0029 an assignment between types that do not
    /// convert.
    /// </summary>
    [Theory]
    [InlineData("_change.Send(2)", null)]
    [InlineData("_throw.Send(Vector3.One, Quaternion.Identity)", null)]
    [InlineData("_change.Send(2f)", "CS1503")]
    [InlineData("_change.Send(true)", "CS1503")]
    [InlineData("_change.Send()", "CS7036")]
    [InlineData("_throw.Send(Quaternion.Identity, Vector3.One)", "CS1503")]
    [InlineData("_change = rpcs2.Server<float>(1, f => { }, RpcAccess.Owner)", "CS0029")]
    [InlineData("_change = rpcs2.Server<int>(1, i => { })", "CS7036")]
    public void OnlyTheRegisteredArgumentTypesAndADeclaredAccessCompile(string call, string? error)
    {
        // Use gets a table parameter because the rows that register a call need one in scope, and
        // the rpcs of RegisterRpcs is not visible there.
        var source = Component.Replace("CALL", call, StringComparison.Ordinal)
            .Replace("public void Use()", "public void Use(RpcTable rpcs2)", StringComparison.Ordinal);

        var errors = Compile(source);

        // A failing row only has to include the expected id, while a passing row must have no
        // errors at all.
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, d => d.Id == error);
    }

    private static List<Diagnostic> Compile(string source)
    {
        // The runtime publishes the paths of its platform assemblies as one string, joined by the
        // path separator. That list may already hold the two assemblies added below, hence the
        // Distinct.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var references = platform
            .Append(typeof(NetworkBehaviour).Assembly.Location)
            .Append(typeof(Zest.Engine.Component).Assembly.Location)
            .Distinct()
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create(
            "RpcUse",
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Warnings are dropped, so nullable or unused-code warnings in the sample cannot fail a
        // row.
        return compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
    }
}
