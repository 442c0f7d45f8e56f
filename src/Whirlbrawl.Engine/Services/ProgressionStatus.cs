namespace Whirlbrawl.Engine.Services;

/// <summary>What an event reports: a level's start, completion or failure, or a purchase.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,

    /// <summary>Not a level's: something bought, named by the event and carrying its price.</summary>
    Purchase,
}
