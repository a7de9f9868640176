/// <summary>The gallery permission state the plug-in reports.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
