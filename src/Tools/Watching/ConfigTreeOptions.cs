using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;

namespace Velkor.Tools.Watching;

/// <summary>
/// The severities the project's editor and global configuration files give the compiler's diagnostics, per source
/// file, as the compiler reads them from its command line: without them a warning the configuration silences would
/// fail a compile that the build passes.
/// </summary>
internal sealed class ConfigTreeOptions(AnalyzerConfigSet configs) : SyntaxTreeOptionsProvider
{
    readonly ConcurrentDictionary<string, AnalyzerConfigOptionsResult> _byPath = new(StringComparer.Ordinal);

    public override GeneratedKind IsGenerated(SyntaxTree tree, CancellationToken cancellationToken) =>
        OptionsOf(tree).AnalyzerOptions.GetValueOrDefault("generated_code") switch
        {
            { } value when value.Equals("true", StringComparison.OrdinalIgnoreCase) => GeneratedKind.MarkedGenerated,
            { } value when value.Equals("false", StringComparison.OrdinalIgnoreCase) => GeneratedKind.NotGenerated,
            _ => GeneratedKind.Unknown,
        };

    public override bool TryGetDiagnosticValue(SyntaxTree tree, string diagnosticId, CancellationToken cancellationToken, out ReportDiagnostic severity) =>
        OptionsOf(tree).TreeOptions.TryGetValue(diagnosticId, out severity);

    public override bool TryGetGlobalDiagnosticValue(string diagnosticId, CancellationToken cancellationToken, out ReportDiagnostic severity) =>
        configs.GlobalConfigOptions.TreeOptions.TryGetValue(diagnosticId, out severity);

    AnalyzerConfigOptionsResult OptionsOf(SyntaxTree tree) => _byPath.GetOrAdd(tree.FilePath, configs.GetOptionsForSourcePath);
}
