using Service;

namespace Velkor.Scripts.Turns;

/// <summary>Where one turn's replies go; called on the receive loop's worker thread, one reply at a time.</summary>
internal interface IReplyRouter
{
    void Route(GetResponseResponse reply);
}
