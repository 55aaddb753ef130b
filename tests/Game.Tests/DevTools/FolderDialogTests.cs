/*
 * Checks what a folder dialog asks for and how a listing built from that request behaves. Recorder
 * keeps the request and cancels at once, and the test then feeds the request's roots and initial
 * path to a FileBrowserListing over a temporary tree, as a dialog would.
 */
using Bubbles.DevTools;

namespace Bubbles.Tests.DevTools;

public sealed class FolderDialogTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("folder-dialog-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private sealed class Recorder : IFileDialog
    {
        public FileDialogRequest? Request { get; private set; }

        public Task<FileBrowserResult> ShowAsync(FileDialogRequest request)
        {
            Request = request;
            return Task.FromResult(FileBrowserResult.Cancelled);
        }
    }

    [Fact]
    public void TheFolderDialogOffersTheWholeFileSystem_ListsFoldersOnly_AndGoesUpToTheRoot()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scripts", "day1"));
        File.WriteAllText(Path.Combine(_root, "scripts", "a.story"), "> a");
        var recorder = new Recorder();
        var model = new FileBrowserModel();

        // The task can be dropped because Recorder answers synchronously, so the request is
        // already stored when the call returns.
        _ = new FileBrowser(model, recorder).WaitForFolderDialogAsync(Path.Combine(_root, "scripts"));

        var request = recorder.Request!;
        Assert.Equal(FileDialogMode.Folder, request.Mode);
        Assert.Equal(("Load", "Select"), (request.Title, request.ButtonText));
        // The root is taken from the temporary path, so the check holds where it is "/" and where
        // it is a drive.
        var fileSystemRoot = Path.GetPathRoot(_root)!;
        Assert.Equal([fileSystemRoot], request.Roots);
        var listing = new FileBrowserListing(request.Roots, request.InitialPath, foldersOnly: true);
        Assert.Equal(Path.Combine(_root, "scripts"), listing.CurrentFolder);
        // a.story lies beside day1 and is left out by foldersOnly.
        Assert.Equal(["day1"], listing.Entries.Select(e => e.Name));
        // Ends when Up returns false, which with a single root happens at that root.
        while (listing.Up()) { }
        Assert.Equal(fileSystemRoot, listing.CurrentFolder);
        Assert.True(listing.IsInsideRoots(_root));
        Assert.False(model.Opened);
    }
}
