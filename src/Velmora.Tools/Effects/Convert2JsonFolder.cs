using Velmora.Engine.Diagnostics;
using Velmora.Tools.Files;

namespace Velmora.Tools.Effects;

/// <summary>The outcome of one conversion run.</summary>
public readonly record struct ConvertSummary(int Files, int Converted, int Failed);

/// <summary>
/// Converts every file directly inside <see cref="input_path"/> into one JSON file in
/// <see cref="output_path"/>. A file that cannot be read is reported with its line and gets no
/// JSON; the run goes on with the rest and reports the failure in its summary.
/// </summary>
public sealed class Convert2JsonFolder
{
    public string input_path { get; set; } = "";
    public string output_path { get; set; } = "";

    /// <summary>True while a run is under way; always false again when it returns.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>
    /// Whether a file lies in the input folder, links followed. A plain entry straight in the folder
    /// is checked without walking the whole path again, since a run meets thousands of them.
    /// </summary>
    private bool Inside(string url)
    {
        if (new FileInfo(url).LinkTarget == null && Path.GetDirectoryName(Path.GetFullPath(url)) == _inputFull) return true;
        return ToolPaths.IsInside(input_path, url);
    }

    public ConvertSummary Save()
    {
        if (input_path.Length == 0) { Log.Warning("[Effects] Select mse folder to input!"); return new ConvertSummary(0, 0, 1); }
        if (output_path.Length == 0) { Log.Warning("[Effects] Select json folder to output!"); return new ConvertSummary(0, 0, 1); }
        if (!Directory.Exists(input_path)) { Log.Error($"[Effects] Input folder '{input_path}' does not exist."); return new ConvertSummary(0, 0, 1); }
        IsBusy = true;
        try
        {
            Directory.CreateDirectory(output_path);
            _inputFull = Path.GetFullPath(input_path).TrimEnd(Path.DirectorySeparatorChar);
            var files = Directory.GetFiles(input_path);
            Array.Sort(files, StringComparer.Ordinal);
            int ok = 0, failed = 0;
            // Files go to the disk one by one, so they are converted side by side; files that name
            // the same output ("a.mse" and "a.mse.mse") stay in one queue, in listing order, so the
            // later one wins as it would one at a time.
            var queues = files.Select((path, i) => (path, i, name: Path.GetFileName(path).Replace(".mse", "", StringComparison.Ordinal)))
                .GroupBy(f => f.name, StringComparer.Ordinal).ToList();
            Parallel.ForEach(queues, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(8, Environment.ProcessorCount)) }, queue =>
            {
                foreach (var (path, i, name) in queue)
                {
                    Log.Info($"[Effects] File {i + 1} of {files.Length}: {Path.GetFileName(path)}");
                    if (Parse(path, name)) Interlocked.Increment(ref ok); else Interlocked.Increment(ref failed);
                }
            });
            Log.Info($"[Effects] Converted {ok} of {files.Length} files into {output_path}; {failed} failed.");
            return new ConvertSummary(files.Length, ok, failed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            Log.Error($"[Effects] The conversion stopped: {(e as AggregateException)?.InnerException?.Message ?? e.Message}");
            return new ConvertSummary(0, 0, 1);
        }
        finally
        {
            IsBusy = false;
        }
    }

    private string? _inputFull;

    /// <summary>Converts one script at <paramref name="url"/> into output_path/<paramref name="file_name"/>.json; false (with a line) when it cannot.</summary>
    public bool Parse(string url, string file_name)
    {
        if (!Inside(url))
        {
            Log.Error($"[Effects] Refused '{Path.GetFileName(url)}': it links outside '{input_path}'.");
            return false;
        }
        var target = Path.Combine(output_path, file_name + ".json");
        if (file_name.Contains('/') || file_name.Contains('\0'))
        {
            Log.Error($"[Effects] Refused to write '{target}': it lies outside '{output_path}'.");
            return false;
        }
        try
        {
            var data = EffectScriptReader.Parse(File.ReadAllLines(url), Path.GetFileName(url));
            ToolFiles.Write(target, EffectJson.Write(data));
            return true;
        }
        catch (EffectScriptException e)
        {
            Log.Error($"[Effects] {Path.GetFileName(url)} line {e.Line}: {e.Message}; no JSON written for it.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Effects] {Path.GetFileName(url)}: {e.Message}; no JSON written for it.");
            return false;
        }
    }
}
