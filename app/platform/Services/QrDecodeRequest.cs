using System.Runtime.ExceptionServices;

namespace Keepsake.App.Platform;

/// <summary>
/// A decode attempt in flight, finished by whichever thread runs it and read on the frame loop once
/// <see cref="IsDone"/> is true, as web requests are.
/// </summary>
public sealed class QrDecodeRequest
{
    private volatile bool _done;
    private string? _text;
    private ExceptionDispatchInfo? _failure;

    public bool IsDone => _done;

    /// <summary>The decoded text, or null when no code was found; throws what the decoder threw.</summary>
    public string? Text
    {
        get
        {
            if (!_done)
            {
                throw new InvalidOperationException("the decode attempt has not finished");
            }

            _failure?.Throw();
            return _text;
        }
    }

    /// <summary>Runs the decode on the calling thread and keeps its verdict or its failure.</summary>
    public void Run(Func<string?> decode)
    {
        try
        {
            _text = decode();
        }
        catch (Exception ex)
        {
            _failure = ExceptionDispatchInfo.Capture(ex);
        }
        // The volatile write publishes the verdict to the frame loop.
        _done = true;
    }
}
