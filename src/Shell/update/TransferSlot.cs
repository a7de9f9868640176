namespace AB;

/// <summary>
/// The running transfer of an HTTP transport and its temporary file, behind one lock: whichever of finishing,
/// failing and aborting reaches a transfer first ends it (its file closed, its timers disposed), and the others then
/// find it no longer current.
/// </summary>
/// <remarks>Any thread. A transfer's file is written, given its reply and closed only while the transfer is current.</remarks>
internal sealed class TransferSlot
{
    private readonly object gate = new();
    private DownloadContent? content;
    private DownloadTransfer? current;

    /// <summary>The file of the running transfer; none when none runs.</summary>
    public DownloadContent? Content => content;

    /// <summary>The running transfer; none when none runs.</summary>
    public DownloadTransfer? Current => current;

    public bool IsCurrent(DownloadTransfer transfer) => ReferenceEquals(Volatile.Read(ref current), transfer);

    /// <summary>Makes transfer the running one; one still running is ended first, as by <see cref="Drop()"/>.</summary>
    public void Begin(DownloadTransfer transfer)
    {
        lock (gate)
        {
            DropLocked();
            content = transfer.Content;
            current = transfer;
        }
    }

    /// <summary>Ends whatever transfer runs, closing its file as failed; returns that transfer, none when none ran.</summary>
    public DownloadTransfer? Drop()
    {
        lock (gate)
        {
            var dropped = current;
            DropLocked();
            return dropped;
        }
    }

    /// <summary>Ends the transfer, closing its file as failed; false when it was no longer current.</summary>
    public bool Drop(DownloadTransfer transfer)
    {
        lock (gate)
        {
            if (!IsCurrent(transfer))
            {
                return false;
            }

            DropLocked();
            return true;
        }
    }

    /// <summary>
    /// Ends the transfer as completed (its file replaces the target); false when it was no longer current.
    /// onCompleted runs under the lock once the file is in place; failure tells why it could not be put there.
    /// </summary>
    public bool Complete(DownloadTransfer transfer, FileExpectation? expected, Action? onCompleted, out Exception? failure)
    {
        failure = null;
        lock (gate)
        {
            if (!IsCurrent(transfer))
            {
                return false;
            }

            failure = content!.CloseAsCompleted(expected);
            content = null;
            current = null;
            transfer.End();
            if (failure is null)
            {
                onCompleted?.Invoke();
            }

            return true;
        }
    }

    /// <summary>Records the reply whose body follows and places the file for it; false when the transfer was no longer current.</summary>
    public bool TakeReply(DownloadTransfer transfer, HttpResponseMessage response, Stream body, bool restart, long contentLength)
    {
        lock (gate)
        {
            if (!IsCurrent(transfer))
            {
                return false;
            }

            transfer.Content!.SetResponse(response, body);
            transfer.Content.PrepareForBody(restart, contentLength);
            return true;
        }
    }

    /// <summary>
    /// A reply that carries no body for the file: closes it and, when the step says so, drops the kept bytes. True
    /// when the attempt fails (the caller reports the failure), false for a reply whose body is to be read.
    /// </summary>
    public bool Refuse(DownloadTransfer transfer, HttpResponseMessage response, ResumeProtocol.Step step)
    {
        if (step is not (ResumeProtocol.Step.Fail or ResumeProtocol.Step.FailAndDiscard))
        {
            return false;
        }

        response.Dispose();
        if (step == ResumeProtocol.Step.FailAndDiscard)
        {
            Discard(transfer);
        }

        return true;
    }

    /// <summary>Drops the kept bytes of the transfer's file (they do not continue the server's file); false when it was no longer current.</summary>
    public bool Discard(DownloadTransfer transfer)
    {
        lock (gate)
        {
            if (!IsCurrent(transfer))
            {
                return false;
            }

            transfer.Content?.Discard();
            return true;
        }
    }

    /// <summary>Appends body bytes to the transfer's file; false (nothing written) when it was no longer current.</summary>
    public bool Write(DownloadTransfer transfer, byte[] bytes, int count)
    {
        lock (gate)
        {
            if (!IsCurrent(transfer))
            {
                return false;
            }

            transfer.Content!.Write(bytes, count);
            return true;
        }
    }

    private void DropLocked()
    {
        var dropped = content;
        var transfer = current;
        content = null;
        current = null;
        dropped?.CloseAsFailed();
        transfer?.End();
    }
}
