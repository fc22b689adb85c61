using System.Text;

namespace ComicServer;

/// <summary>
/// Standard output, when it is a pipe or a file, written in blocks: the request log is one line per request, and a
/// write call per line made the log's single writer thread and the reader at the other end of the pipe cost as much
/// as a fair share of the requests. Lines still show within <see cref="FlushEvery"/>; a terminal stays line by line.
/// </summary>
internal sealed class BufferedStandardOutput : IDisposable
{
    internal static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(100);

    private readonly TextWriter _writer;
    private readonly TextWriter _original;
    private readonly Timer _timer;

    private BufferedStandardOutput()
    {
        _original = Console.Out;
        var stream = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
        _writer = TextWriter.Synchronized(stream);
        Console.SetOut(_writer);
        _timer = new Timer(_ => Flush(), null, FlushEvery, FlushEvery);
    }

    /// <summary>Buffers standard output if it is redirected; null (nothing changed) on a terminal.</summary>
    public static BufferedStandardOutput? Install() => Console.IsOutputRedirected ? new BufferedStandardOutput() : null;

    private void Flush()
    {
        try
        {
            _writer.Flush();
        }
        catch (IOException)
        {
            // The reader went away; the server keeps serving, as it would with an unbuffered console.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
        Console.SetOut(_original);
    }
}
