/// <summary>A player logged in with the store account.</summary>
public sealed class StoreUser
{
    public string objectId = string.Empty;
    public string nickname = string.Empty;

    public override string ToString() => "StoreUser{objectId=" + objectId + ", nickname=" + nickname + "}";
}
