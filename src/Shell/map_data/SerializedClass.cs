/// <summary>An empty record that scenes use as a placeholder.</summary>
[Serializable]
public class SerializedClass
{
}
