namespace CityBus.Engine.Persistence;

/// <summary>The points of a write where a crash can strike; tests stop a write at each of them.</summary>
internal enum AtomicWriteStep
{
    TempWritten,
    TempSynced,
    BackupTempWritten,
    BackupKept,
    FolderSynced,
    Replaced,
}

/// <summary>
/// Replaces the preferences file so that a crash at any moment leaves the old or the new content, in the file
/// and in its last good copy alike: the new content goes to a temp file next to it, is flushed to the device,
/// and is renamed over the file. The previous content, when it was good, first becomes the ".bak" last good
/// copy the same way (its own temp file, flushed, renamed). The folder is flushed after each rename.
/// </summary>
internal sealed class AtomicFileWriter(PreferenceFilePaths paths, bool currentFileIsGood, PreferenceLog log)
{
    // A damaged file that could not be moved aside must not become the last good copy.
    private bool currentFileIsGood = currentFileIsGood;
    private bool backupFailureLogged;

    /// <summary>Called at each step of a write; a test throws from it to act out a crash there.</summary>
    public Action<AtomicWriteStep>? Probe { get; set; }

    public void Write(ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(paths.Folder);
        SafeFile.WriteSynced(paths.Temp, content, () => Probe?.Invoke(AtomicWriteStep.TempWritten));
        Probe?.Invoke(AtomicWriteStep.TempSynced);

        if (currentFileIsGood && File.Exists(paths.File))
            KeepBackup();

        File.Move(paths.Temp, paths.File, overwrite: true);
        currentFileIsGood = true;
        Probe?.Invoke(AtomicWriteStep.Replaced);
        SyncFolder();
    }

    // An older last good copy is still a good one, so a backup that fails does not stop the save.
    private void KeepBackup()
    {
        try
        {
            SafeFile.WriteSynced(paths.BackupTemp, File.ReadAllBytes(paths.File), () => Probe?.Invoke(AtomicWriteStep.BackupTempWritten));
            File.Move(paths.BackupTemp, paths.Backup, overwrite: true);
            Probe?.Invoke(AtomicWriteStep.BackupKept);
            SyncFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SafeFile.TryDelete(paths.BackupTemp);
            if (backupFailureLogged)
                return;
            backupFailureLogged = true;
            log.Write($"Could not refresh the last good copy {paths.Backup} ({e.Message}); saving {paths.File} all the same");
        }
    }

    private void SyncFolder()
    {
        SafeFile.SyncFolder(paths.Folder);
        Probe?.Invoke(AtomicWriteStep.FolderSynced);
    }

    /// <summary>Removes the temp file of a write that failed, so it does not sit on a full disk.</summary>
    public void DiscardTemp() => SafeFile.TryDelete(paths.Temp);
}
