namespace Demo;

/// <summary>The places in the <see cref="Walkthrough"/> where a showcase can leave it, in walking order.</summary>
internal enum WalkPoint
{
    /// <summary>The bulletin closed; the size question comes next when the update is large.</summary>
    StartUp,

    /// <summary>立即下载 pressed (or nothing to ask), the download under way.</summary>
    SizeQuestionAnswered,

    /// <summary>The first script's earnings collected and the room idle.</summary>
    IdleShop,

    /// <summary>The 剧本库 open on its second script, every cover in.</summary>
    ScriptStore,

    /// <summary>The day's scratch card open, its foil untouched.</summary>
    ScratchCardOpen,

    /// <summary>The scratch card rubbed off and closed, back at the shop.</summary>
    ScratchCardClosed,
}
