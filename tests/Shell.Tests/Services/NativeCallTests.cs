/*
 * Drives NativeCall's pick, save, toast and camera calls against simulated gallery and Android
 * services, and checks what reaches the callbacks, the log and the pictures folder. xUnit builds a
 * new instance per test case, so a case gets its own context, which replaces process-wide
 * settings, log sinks and the persistent root. Picker tests write their files first, open the
 * picker through NativeCall, then click its rows and buttons through Gallery. Results posted from
 * another thread are awaited with context.UntilPosted, which is bounded by real time; Until and
 * Frames count simulated frames.
 */
using Engine;
using Engine.Rendering;

namespace Shell.Tests.Services;

public sealed class NativeCallTests : IDisposable
{
    private readonly SdkTestContext context = new();

    /// <summary>
    /// The context creates its root and data folders but not Pictures, and WriteImage would fail
    /// without that folder. The field initializer has already run here, so the path is known.
    /// </summary>
    public NativeCallTests() => Directory.CreateDirectory(context.Pictures);

    /// <summary>
    /// Looked up at each use, because the plug-in is a replaceable static; the cast throws once a
    /// test has installed another IGalleryPlugin.
    /// </summary>
    private static GalleryStandIn Gallery => (GalleryStandIn)StandIns.Gallery;

    public void Dispose() => context.Dispose();

    [Fact]
    public void PickingOneImageGivesItsPathAndCancellingGivesNothing()
    {
        var a = WriteImage("a.png");
        var b = WriteImage("b.png");
        File.WriteAllText(Path.Combine(context.Pictures, "notes.txt"), "x");
        var picked = new List<string>();

        NativeCall.OpenPhoto(picked.Add, false);
        // The list must hold both images in name order and leave out notes.txt, so that row 1
        // below is b.png.
        Assert.Equal([a, b], Gallery.Picker!.Files);
        Gallery.Picker.Rows[1].OnClick.Invoke();
        Assert.Equal([b], picked);
        Assert.Null(Gallery.Picker);

        NativeCall.OpenPhoto(picked.Add, false);
        Gallery.Picker!.CancelButton.OnClick.Invoke();
        // Two more frames give a late callback the chance to show up; the list must still hold
        // just the first pick.
        context.Frames(2);
        Assert.Equal([b], picked);
    }

    [Fact]
    public void PickingSeveralImagesLeavesAnUnreadableOneEmptyWithOneWarning()
    {
        WriteImage("1.png");
        // Four bytes that are no image under an image name: the picker still lists it, and the
        // failure comes when the texture is loaded.
        File.WriteAllBytes(Path.Combine(context.Pictures, "2.png"), [1, 2, 3, 4]);
        WriteImage("3.png");
        Texture2D?[]? result = null;

        NativeCall.OpenPhotos(textures => result = textures, false);
        var picker = Gallery.Picker!;
        // Rows are clicked in reverse, but 2.png is the middle one in click order and list order
        // alike, so index 1 is the empty slot either way.
        picker.Rows[2].OnClick.Invoke();
        picker.Rows[1].OnClick.Invoke();
        picker.Rows[0].OnClick.Invoke();
        picker.ConfirmButton.OnClick.Invoke();

        Assert.NotNull(result);
        Assert.Equal(3, result!.Length);
        Assert.Equal((4, 3), (result[0]!.Width, result[0]!.Height));
        Assert.Null(result[1]);
        Assert.NotNull(result[2]);
        // The fragment leaves out the index, so this counts failures of whichever image; the next
        // check pins the failure to zero-based index 1.
        Assert.Equal(1, context.Logs.Count("张图片处理失败 : "));
        Assert.True(context.Logs.Contains("第1张图片处理失败 : "));
    }

    [Fact]
    public void VideoPickersOfferOnlyVideos()
    {
        WriteImage("a.png");
        var clip = Path.Combine(context.Pictures, "clip.mp4");
        File.WriteAllBytes(clip, [0, 0, 0, 24]);
        var picked = new List<string[]>();

        NativeCall.OpenVideo(picked.Add, false);
        Assert.Equal([clip], Gallery.Picker!.Files);
        Gallery.Picker.Rows[0].OnClick.Invoke();
        // A row click alone does not deliver here as it does in the single-photo test: the video
        // picker answers with an array after Confirm.
        Gallery.Picker.ConfirmButton.OnClick.Invoke();

        Assert.Equal([clip], Assert.Single(picked));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutPermissionPicksReportItAndOpenTheSettingsNotice(bool showToast)
    {
        // Settings is the same object as SdkSettings.Current, so the change is in force for the
        // call below.
        context.Settings.galleryPermissionDenied = true;
        WriteImage("a.png");
        var picked = new List<string>();

        NativeCall.OpenPhoto(picked.Add, showToast);
        if (showToast)
        {
            // The toast is posted from the UI thread, so its arrival is not tied to a frame count.
            // When no toast is wanted there is no event to wait for, and ten frames pass before
            // its absence is checked.
            context.UntilPosted(() => AndroidToastView.Current is not null);
        }
        else
        {
            context.Frames(10);
        }

        Assert.Null(Gallery.Picker);
        Assert.Empty(picked);
        Assert.True(context.Logs.Contains(NativeCall.NoPermissionText));
        Assert.NotNull(Gallery.SettingsNotice);
        Assert.Equal(showToast, AndroidToastView.Current is not null);
        Gallery.SettingsNotice!.CloseButton.OnClick.Invoke();
        Assert.Null(Gallery.SettingsNotice);
    }

    [Fact]
    public void SavingBytesWritesATimeStampedJpegIntoTheProductAlbum()
    {
        var results = new List<bool>();
        // Taken before the save so that the file name, a UTC file time, must lie between this
        // value and the time read after it, both ends included.
        var before = DateTime.UtcNow.ToFileTimeUtc();

        NativeCall.SavePhoto([1, 2, 3], results.Add, false);
        context.Until(() => results.Count == 1);

        Assert.Equal([true], results);
        // Assert.Single also proves that one save leaves one file in the album.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(context.Pictures, Application.ProductName)));
        Assert.Equal(".jpg", Path.GetExtension(saved));
        var stamp = long.Parse(Path.GetFileNameWithoutExtension(saved), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, DateTime.UtcNow.ToFileTimeUtc());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(saved));
        Assert.True(context.Logs.Contains(NativeCall.SaveImageOk + saved));
    }

    /// <summary>
    /// Each row is a save that cannot succeed, wrapped so that the theory supplies the callback;
    /// empty and missing paths are covered for photos and videos.
    /// </summary>
    public static TheoryData<string, Action<Action<bool>>> BadSaves => new()
    {
        { "empty photo path", cb => NativeCall.SavePhoto(string.Empty, cb, false) },
        { "missing photo file", cb => NativeCall.SavePhoto("/no/such/photo.jpg", cb, false) },
        { "empty video path", cb => NativeCall.SaveVideo(string.Empty, cb, true) },
        { "missing video file", cb => NativeCall.SaveVideo("/no/such/clip.mp4", cb, false) },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void EverySaveFailureReachesItsCallback(string name, Action<Action<bool>> save)
    {
        var results = new List<bool>();
        save(results.Add);
        context.UntilPosted(() => results.Count == 1);
        // The list pattern demands exactly one answer, and that it is false; an extra answer fails
        // too. The row's name is the failure message.
        Assert.True(results is [false], name);
    }

    /// <summary>
    /// Each action spoils a valid PNG that is already on disk. The truncated case keeps 20 bytes: 8
    /// of signature, 8 of chunk length and type, and 4 of width, so the header breaks off before
    /// the height.
    /// </summary>
    public static TheoryData<string, Action<string>> UnloadablePicks => new()
    {
        { "not an image", path => File.WriteAllBytes(path, [1, 2, 3, 4]) },
        { "empty file", path => File.WriteAllBytes(path, []) },
        { "a truncated PNG", path => File.WriteAllBytes(path, File.ReadAllBytes(path).AsSpan(0, 20).ToArray()) },
        { "gone after it was listed", File.Delete },
    };

    [Theory]
    [MemberData(nameof(UnloadablePicks))]
    public void APickedImageThatCannotBeLoadedReachesTheTextureCallbackOnceAsNone(string name, Action<string> spoil)
    {
        var path = WriteImage("photo.png");
        var results = new List<Texture2D?>();

        // The list's element type selects the texture overload; with a List of string the same
        // call would ask for the path.
        NativeCall.OpenPhoto(results.Add, false);
        // Spoiling has to come after the picker opened and before the click: a file deleted
        // earlier would not be listed, and row 0 would not exist.
        spoil(path);
        Gallery.Picker!.Rows[0].OnClick.Invoke();
        // Leaves room for a second answer, which the one-element pattern below would catch.
        context.Frames(2);

        Assert.True(results is [null], name + ": " + results.Count + " answers");
        Assert.Equal(1, context.Logs.Count("第0张图片处理失败 : "));
        Assert.True(context.Logs.Contains(path), name);
    }

    [Fact]
    public void APickedImageReachesTheTextureCallbackLoaded()
    {
        WriteImage("photo.png");
        var results = new List<Texture2D?>();

        NativeCall.OpenPhoto(results.Add, false);
        Gallery.Picker!.Rows[0].OnClick.Invoke();

        // No frame runs between click and check, so the loaded texture must arrive within the
        // click itself.
        Assert.Equal((4, 3), (Assert.Single(results)!.Width, results[0]!.Height));
    }

    /// <summary>
    /// Columns are the row's name, the answer given to the callback, the permission returned and
    /// whether the call throws instead. In the throwing rows the permission is never returned.
    /// </summary>
    public static TheoryData<string, bool, GalleryPermission, bool> PluginsThatAnswerAndFail => new()
    {
        { "answers true, then throws", true, GalleryPermission.Granted, true },
        { "answers false, then throws", false, GalleryPermission.Granted, true },
        { "answers true, then says denied", true, GalleryPermission.Denied, false },
        { "answers false, then says denied", false, GalleryPermission.Denied, false },
    };

    [Theory]
    [MemberData(nameof(PluginsThatAnswerAndFail))]
    public void EverySaveIsAnsweredOnceEvenWhenThePluginAnswersAndThenFails(string name, bool answer, GalleryPermission permission, bool thenThrow)
    {
        // Installed before the saves run, so they reach this plug-in. The paths below name files
        // that the test does not create; an answer of true can therefore come just from the
        // plug-in.
        StandIns.Gallery = new AnswerThenFailGallery(answer, permission, thenThrow);
        var saves = new Action<Action<bool>>[]
        {
            cb => NativeCall.SavePhoto([1], cb, false),
            cb => NativeCall.SavePhoto("a.jpg", cb, false),
            cb => NativeCall.SavePhoto(new Texture2D(2, 2), cb, false),
            cb => NativeCall.SaveVideo("a.mp4", cb, false),
            cb => NativeCall.SaveVideo([1], cb, false),
        };

        foreach (var save in saves)
        {
            var results = new List<bool>();
            save(results.Add);
            context.Frames(2);
            // The first answer must stand. For "answers true, then throws" the list has to be
            // True; reporting the exception as well would make it True,False.
            Assert.True(results.Count == 1 && results[0] == answer, name + ": " + string.Join(",", results));
        }
    }

    [Fact]
    public void ASaveCallbackThatThrowsIsLoggedAndTheNextSaveStillReports()
    {
        var results = new List<bool>();
        // The first callback throws on purpose; the second save shows that the exception did not
        // stop later answers.
        NativeCall.SavePhoto([1], _ => throw new InvalidOperationException("save callback bug"), false);
        NativeCall.SavePhoto([2], results.Add, false);
        // Waits for both the second answer and the log entry, so the checks below do not depend on
        // which comes first.
        context.UntilPosted(() => results.Count == 1 && context.Logs.Contains("save callback bug"));
        Assert.Equal([true], results);
        Assert.Equal(1, context.Logs.Count("save callback bug"));
    }

    [Fact]
    public void SavingATextureAndAVideoFile()
    {
        var results = new List<bool>();
        var texture = new Texture2D(8, 8);
        texture.Fill(new Color32(200, 10, 10, 255));
        var clip = Path.Combine(context.Root, "clip.mp4");
        File.WriteAllBytes(clip, [9, 9, 9]);

        NativeCall.SavePhoto(texture, results.Add, false);
        NativeCall.SaveVideo(clip, results.Add, true);
        // Both saves report into one list, so two entries mean both have finished; the files may
        // be read from here on.
        context.Until(() => results.Count == 2);

        Assert.Equal([true, true], results);
        var album = Path.Combine(context.Pictures, Application.ProductName);
        var jpg = Assert.Single(Directory.GetFiles(album, "*.jpg"));
        // Decoding the saved file shows that it holds a real image and not merely the right
        // extension.
        Assert.NotNull(Texture2D.FromBytes(File.ReadAllBytes(jpg)));
        Assert.Equal([9, 9, 9], File.ReadAllBytes(Assert.Single(Directory.GetFiles(album, "*.mp4"))));
        Assert.True(context.Logs.Contains(NativeCall.SaveVideoOk));
        // A leftover .temp file would mean that a save ended without completing or removing its
        // intermediate file.
        Assert.DoesNotContain(Directory.GetFiles(album), f => f.EndsWith(".temp", StringComparison.Ordinal));
    }

    [Fact]
    public void SavingWithoutPermissionToastsEvenWhenNotAskedAndReportsFalse()
    {
        context.Settings.galleryPermissionDenied = true;
        var results = new List<bool>();

        NativeCall.SavePhoto(new Texture2D(2, 2), results.Add, false);
        // The call passed false for the toast, yet a missing permission must show one; the wait
        // fails after ten seconds if none appears.
        context.UntilPosted(() => AndroidToastView.Current is not null);

        Assert.Equal([false], results);
        Assert.Equal(NativeCall.NoPermissionText, AndroidToastView.Current!.Label.Value);
        // The album folder must not even be created when the save is refused.
        Assert.False(Directory.Exists(Path.Combine(context.Pictures, Application.ProductName)));
    }

    [Fact]
    public void SavingAMissingVideoFileReportsFailure()
    {
        var results = new List<bool>();
        NativeCall.SaveVideo(Path.Combine(context.Root, "missing.mp4"), results.Add, false);
        context.Until(() => results.Count == 1);

        Assert.Equal([false], results);
        Assert.True(context.Logs.Contains(NativeCall.SaveVideoFail));
        Assert.False(Directory.Exists(Path.Combine(context.Pictures, Application.ProductName)));
    }

    [Fact]
    public void ThePluginRefusesNamesThatLeaveTheAlbum()
    {
        // Calls the plug-in directly, past NativeCall. An album of ".." would climb out of the
        // pictures folder, and "../x.jpg" inside an album would land in Pictures itself, where the
        // last check looks.
        Assert.Throws<ArgumentException>(() => Gallery.SaveImageToGallery([1], "..", "x.jpg", (_, _) => { }));
        Assert.Throws<ArgumentException>(() => Gallery.SaveImageToGallery([1], "album", "../x.jpg", (_, _) => { }));
        Assert.False(File.Exists(Path.Combine(context.Pictures, "x.jpg")));
    }

    /// <summary>
    /// Empty and null messages are shown as the words "empty" and "null"; other text is shown
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(null, "null")]
    [InlineData("馆长大大，欢迎回来", "馆长大大，欢迎回来")]
    public void ToastsRunOnTheUiThreadAndShowInTheWindow(string? message, string shown)
    {
        NativeCall.ShowToast(message);
        context.UntilPosted(() => AndroidToastView.Current is not null);

        Assert.Equal(shown, AndroidToastView.Current!.Label.Value);
        var activity = (AndroidActivityStandIn)StandIns.Activity;
        // The test's own thread must not be the one that the activity treats as its UI thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, activity.UiThreadId);
        // The toast must also go away by itself, within 600 simulated frames.
        context.Until(() => AndroidToastView.Current is null, 600);
    }

    [Fact]
    public void CameraOperationsAreNotSupported()
    {
        // The lambda's parameter type selects the texture or the path overload, so both are
        // covered.
        Assert.Throws<NotImplementedException>(() => NativeCall.OpenCamera((Texture2D _) => { }, false));
        Assert.Throws<NotImplementedException>(() => NativeCall.OpenCamera((string _) => { }, false));
        Assert.Throws<NotImplementedException>(() => NativeCall.OpenCameraVideo(_ => { }, false));
    }

    /// <summary>
    /// Writes a 4 by 3 PNG into the pictures folder and returns its full path. The unequal sides
    /// let the size checks notice swapped width and height.
    /// </summary>
    private string WriteImage(string name)
    {
        var texture = new Texture2D(4, 3);
        texture.Fill(new Color32(10, 200, 30, 255));
        var path = Path.Combine(context.Pictures, name);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }

    /// <summary>A plug-in that breaks its contract: it answers a save at once and then fails the call as well.</summary>
    private sealed class AnswerThenFailGallery(bool answer, GalleryPermission permission, bool thenThrow) : IGalleryPlugin
    {
        /// <summary>
        /// Grants permission without calling back, since the test that uses this class makes no
        /// picks.
        /// </summary>
        public GalleryPermission GetMediaFromGallery(Action<string[]?> callback, string title, string mime, bool multiple) => GalleryPermission.Granted;

        public GalleryPermission SaveImageToGallery(Texture2D texture, string album, string fileName, Action<bool, string?> callback) => Save(callback);

        public GalleryPermission SaveImageToGallery(string existingPath, string album, string fileName, Action<bool, string?> callback) => Save(callback);

        public GalleryPermission SaveImageToGallery(byte[] data, string album, string fileName, Action<bool, string?> callback) => Save(callback);

        public GalleryPermission SaveVideoToGallery(string existingPath, string album, string fileName, Action<bool, string?> callback) => Save(callback);

        public GalleryPermission SaveVideoToGallery(byte[] data, string album, string fileName, Action<bool, string?> callback) => Save(callback);

        public bool CanOpenSettings() => false;

        public void OpenSettings()
        {
        }

        public Texture2D LoadImageAtPath(string path, bool markTextureNonReadable, bool generateMipmaps) => throw new IOException("unused");

        /// <summary>
        /// The callback runs before the throw or return, so the caller has its answer by the time
        /// the call fails.
        /// </summary>
        private GalleryPermission Save(Action<bool, string?> callback)
        {
            callback(answer, "x");
            return thenThrow ? throw new IOException("plug-in failed after answering") : permission;
        }
    }
}
