namespace Velkor.Scripts.Character;

/// <summary>
/// A character's conversation session id: <see cref="VelkorNPC.NoSession"/> until one is known. Read and written
/// whole from any thread (receive loops write it, turns on the main thread read it).
/// </summary>
internal sealed class SessionId
{
    private string _value = VelkorNPC.NoSession;

    public string Value
    {
        get => Volatile.Read(ref _value);
        set => Volatile.Write(ref _value, value);
    }

    /// <summary>
    /// Takes <paramref name="id"/> as the first session id, atomically: whichever reply brings one first decides. An
    /// empty id is no id: it neither takes the place nor keeps a later real one out.
    /// </summary>
    /// <returns>Whether <paramref name="id"/> became (or already was) the session id.</returns>
    public bool TrySetFirst(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return false;
        }

        while (true)
        {
            var current = Volatile.Read(ref _value);
            if (current != VelkorNPC.NoSession && current.Length > 0)
            {
                return current == id;
            }

            if (ReferenceEquals(Interlocked.CompareExchange(ref _value, id, current), current))
            {
                return true;
            }
        }
    }
}
