using Gamebook.Engine.Audio;

namespace Gamebook.Tools.Playtest;

/// <summary>
/// Opens and fully decodes every file of a folder, in name order, with the game's MP3 loader and
/// the native decoder behind it, writing one line per file. It runs in a child process of the
/// MP3 fuzzer, so that a crash of the native decoder ends only this process: the parent reads the
/// last "start" line to know which input did it.
/// <code>
/// start NAME
/// ok FRAMES          decoded
/// refused REASON     the loader turned it away
/// exception TYPE: MESSAGE
/// </code>
/// </summary>
public static class Mp3Probe
{
    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: gamebook playtest --decode FOLDER");
            return 2;
        }

        var output = Console.Out;
        foreach (var file in Directory.GetFiles(args[0]).Order(StringComparer.Ordinal))
        {
            output.WriteLine("start " + Path.GetFileName(file));
            output.Flush();
            output.WriteLine(Probe(File.ReadAllBytes(file)));
            output.Flush();
        }

        return 0;
    }

    private static string Probe(byte[] bytes)
    {
        try
        {
            var clip = AudioClip.OpenMpeg("probe", bytes, out var error);
            if (clip is null)
            {
                return "refused " + error;
            }

            var samples = clip.GetSamples();
            return "ok " + (samples.Length / Math.Max(1, clip.Channels));
        }
        catch (Exception e)
        {
            return $"exception {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}";
        }
    }
}
