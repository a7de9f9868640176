/// <summary>Where and how one item of a native ad view is laid out; sizes are screen pixels when <see cref="usesPixel"/>.</summary>
public sealed class NativeItemProperty(int x, int y, int width, int height, string backgroundColor, string textColor, int textSize, bool usesPixel)
{
    public int x = x;
    public int y = y;
    public int width = width;
    public int height = height;
    public string backgroundColor = backgroundColor;
    public string textColor = textColor;
    public int textSize = textSize;
    public bool usesPixel = usesPixel;
}
