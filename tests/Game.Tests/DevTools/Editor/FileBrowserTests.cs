/*
 * Checks the file browser's listing, name check and open state against real files. Tree builds a
 * throwaway folder tree under _root, which the constructor-time field creates for each test and
 * Dispose deletes with its contents. The listing tests start FileBrowserListing on folders inside
 * that tree, so paths outside the given roots really exist and are refused for where they are. The
 * last test swaps the dialog for PendingDialog, which holds the answer back until the test calls
 * Close.
 */
using Bubbles.DevTools;

namespace Bubbles.Tests.DevTools.Editor;

public sealed class FileBrowserTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("file-browser-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Makes the tree: a name ending in "/" is a folder.</summary>
    private string Tree(params string[] names)
    {
        foreach (var name in names)
        {
            var path = Path.Combine(_root, name);
            if (name.EndsWith('/')) Directory.CreateDirectory(path);
            else
            {
                // Parent folders are made on the way, so "mine/sub/deep.json" alone gives mine,
                // mine/sub and the file.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "{}");
            }
        }
        return _root;
    }

    /// <summary>
    /// One string carries names, order and kind together: a folder "old" and a file "b.json" give
    /// "old/ b.json".
    /// </summary>
    private static string Listing(FileBrowserListing listing) => string.Join(" ", listing.Entries.Select(e => e.Name + (e.IsFolder ? "/" : "")));

    [Fact]
    public void A_folder_lists_folders_then_files_by_name_without_meta_hidden_or_linked_entries()
    {
        var root = Tree("levels/b.json", "levels/b.json.meta", "levels/A.json", "levels/.hidden.json", "levels/old/", "levels/Zed/", "levels/old.meta",
            "outside/secret.json");
        // Both links sit inside the listed folder but point outside it, so following either would
        // expose outside/secret.json.
        File.CreateSymbolicLink(Path.Combine(root, "levels", "link.json"), Path.Combine(root, "outside", "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(root, "levels", "away"), Path.Combine(root, "outside"));

        var listing = new FileBrowserListing([Path.Combine(root, "levels")]);

        // Order ignores case: an ordinal sort would put Zed before old, because capitals sort
        // first.
        Assert.Equal("old/ Zed/ A.json b.json", Listing(listing));
    }

    [Fact]
    public void Navigation_stays_inside_the_roots()
    {
        var root = Tree("mine/sub/deep.json", "shipped/level_001.json", "other/x.json");
        var listing = new FileBrowserListing([Path.Combine(root, "mine"), Path.Combine(root, "shipped")], Path.Combine(root, "mine"));

        Assert.True(listing.Enter(listing.Entries.Single(e => e.Name == "sub")));
        Assert.Equal("deep.json", Listing(listing));
        Assert.True(listing.Up());
        // The first Up goes from mine/sub to mine, the second from mine to the list of roots,
        // which has no folder of its own.
        Assert.True(listing.Up());
        Assert.Null(listing.CurrentFolder);
        Assert.Equal([Path.Combine(root, "mine"), Path.Combine(root, "shipped")], listing.Entries.Select(e => e.FullPath));
        Assert.False(listing.Up());
        // These entries are built by hand, not taken from the listing, so Enter has to check the
        // path itself. The ".." entry starts with a root's path and still resolves outside it.
        Assert.False(listing.Enter(new FileBrowserEntry("other", Path.Combine(root, "other"), true)));
        Assert.False(listing.Enter(new FileBrowserEntry("..", Path.Combine(root, "mine", ".."), true)));
        Assert.False(listing.IsInsideRoots(Path.Combine(root, "mine", "..", "other", "x.json")));

        // A start path outside the roots falls back to the root. With one root there is no list of
        // roots above it, so Up has nowhere to go.
        var single = new FileBrowserListing([Path.Combine(root, "mine")], "/etc");
        Assert.Equal(Path.Combine(root, "mine"), single.CurrentFolder);
        Assert.False(single.Up());
    }

    [Theory]
    [InlineData("level_12", true)]
    [InlineData(" level_12.json ", true)]
    [InlineData("level.v2", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../escape.json", false)]
    [InlineData("sub/level.json", false)]
    [InlineData("/etc/level.json", false)]
    [InlineData(".hidden", false)]
    public void A_typed_name_is_only_a_file_name_in_the_shown_folder(string name, bool accepted)
    {
        var root = Tree("mine/");
        var listing = new FileBrowserListing([Path.Combine(root, "mine")]);

        Assert.Equal(accepted, listing.TryNameInFolder(name, out var path, out var error, ".json"));
        // The name is trimmed, then ".json" is added if it has no dot: "level_12" becomes
        // level_12.json, while "level.v2" keeps its own ending.
        if (accepted) Assert.Equal(Path.Combine(root, "mine", name.Trim() is var n && n.Contains('.') ? n : n + ".json"), path);
        else Assert.NotEmpty(error);
    }

    [Fact]
    public async Task The_model_is_open_while_a_dialog_is_up_and_a_cancel_passes_through()
    {
        var model = new FileBrowserModel();
        var dialog = new PendingDialog();
        var browser = new FileBrowser(model, dialog);

        var waiting = browser.WaitForLoadDialogAsync("/levels");
        Assert.True(model.Opened);
        // Roots is borrowed from the captured request, so this comparison settles the other values
        // and the next one checks the content of the roots.
        Assert.Equal(new FileDialogRequest(FileDialogMode.Load, dialog.Request!.Roots, "/levels", null, "Load", "Select", false), dialog.Request);
        Assert.Equal(["/levels"], dialog.Request.Roots);
        dialog.Close(FileBrowserResult.Cancelled);

        Assert.False((await waiting).Success);
        Assert.False(model.Opened);
    }

    private sealed class PendingDialog : IFileDialog
    {
        private TaskCompletionSource<FileBrowserResult>? _pending;
        public FileDialogRequest? Request { get; private set; }

        public Task<FileBrowserResult> ShowAsync(FileDialogRequest request)
        {
            Request = request;
            // The task stays unfinished until Close, which keeps the browser waiting while Opened
            // is checked. Close needs an earlier ShowAsync, since the source is created here.
            _pending = new TaskCompletionSource<FileBrowserResult>();
            return _pending.Task;
        }

        public void Close(FileBrowserResult result) => _pending!.SetResult(result);
    }
}
