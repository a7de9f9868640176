namespace Engine.Content.Codecs;

/// <summary>Animator controllers stored as data assets (JSON of <see cref="AnimatorControllerData"/>).</summary>
internal sealed class AnimatorControllerCodec : DataAssetCodec
{
    public override string Kind => AssetKinds.Animator;

    public override Type AssetType => typeof(AnimatorControllerData);
}
