namespace CityBus.Engine.Persistence;

/// <summary>The points of a write where a crash can strike; tests stop a write at each of them.</summary>
internal enum AtomicWriteStep
{
    TempWritten,
    TempSynced,
    BackupKept,
    Replaced,
}

/// <summary>
/// Replaces the preferences file so that a crash at any moment leaves the old or the new content:
/// the new content goes to a temp file next to it, is flushed to the device, and is renamed over the
/// file. The previous content, when it was good, is kept as the ".bak" last good copy first.
/// </summary>
internal sealed class AtomicFileWriter(PreferenceFilePaths paths, bool currentFileIsGood, PreferenceLog log)
{
    // A damaged file that could not be moved aside must not become the last good copy.
    private bool _currentFileIsGood = currentFileIsGood;
    private bool _backupFailureLogged;

    /// <summary>Called at each step of a write; a test throws from it to act out a crash there.</summary>
    public Action<AtomicWriteStep>? Probe { get; set; }

    public void Write(ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(paths.Folder);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        using (var temp = new FileStream(paths.Temp, options))
        {
            temp.Write(content);
            Probe?.Invoke(AtomicWriteStep.TempWritten);
            temp.Flush(flushToDisk: true);
        }
        Probe?.Invoke(AtomicWriteStep.TempSynced);

        if (_currentFileIsGood && File.Exists(paths.File))
        {
            KeepBackup();
            Probe?.Invoke(AtomicWriteStep.BackupKept);
        }

        File.Move(paths.Temp, paths.File, overwrite: true);
        _currentFileIsGood = true;
        Probe?.Invoke(AtomicWriteStep.Replaced);
    }

    // An older last good copy is still a good one, so a backup that fails does not stop the save.
    private void KeepBackup()
    {
        try
        {
            File.Copy(paths.File, paths.Backup, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_backupFailureLogged)
                return;
            _backupFailureLogged = true;
            log.Write($"Could not refresh the last good copy {paths.Backup} ({e.Message}); saving {paths.File} all the same");
        }
    }

    /// <summary>Removes the temp file of a write that failed, so it does not sit on a full disk.</summary>
    public void DiscardTemp()
    {
        try
        {
            File.Delete(paths.Temp);
        }
        catch (Exception)
        {
            // The next write truncates it, and the next start removes it.
        }
    }
}
