/*
 * Guards the lobby store's input: each check either returns quietly or throws an InvalidArgument
 * lobby failure, and none of them changes what it is given. The checks hold no state beyond the
 * limits, so they can run outside the store's lock, except when Data compares a change with
 * entries already stored, which must not move during the check.
 */
namespace Zest.Online.Core;

/// <summary>Checks names, sizes and data entries of lobby requests against the limits before anything changes.</summary>
internal sealed class LobbyInputValidator(ServiceLimits limits)
{
    public void Name(string? name)
    {
        // A name of spaces only is refused as well; the text is checked as given, without
        // trimming.
        if (string.IsNullOrWhiteSpace(name) || name.Length > limits.MaxNameLength)
        {
            throw Invalid($"A lobby name must be 1 to {limits.MaxNameLength} characters.");
        }
    }

    public void MaxPlayers(int maxPlayers)
    {
        if (maxPlayers < 1 || maxPlayers > limits.MaxLobbyPlayers)
        {
            throw Invalid($"Max players must be 1 to {limits.MaxLobbyPlayers}.");
        }
    }

    /// <summary>
    /// Lets callers report a null id as InvalidArgument before it reaches a dictionary lookup,
    /// which would throw ArgumentNullException.
    /// </summary>
    public void Id(string? id, string what)
    {
        if (string.IsNullOrEmpty(id) || id.Length > limits.MaxTokenLength)
        {
            throw Invalid($"The {what} id is missing or too long.");
        }
    }

    /// <summary>Checks a data change against the entries already there; null values (removals) are allowed when <paramref name="allowRemovals"/>.</summary>
    public void Data<T>(IReadOnlyDictionary<string, T?>? changes, IReadOnlyDictionary<string, T>? existing, bool allowRemovals)
        where T : class
    {
        if (changes is null)
        {
            return;
        }

        // Holds the keys as they would stand after the change. With 3 stored entries, removing one
        // and adding two gives 4, and that figure is what the limit is held against; overwriting a
        // key adds nothing.
        var keys = existing is null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(existing.Keys, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (string.IsNullOrEmpty(key) || key.Length > limits.MaxDataKeyLength)
            {
                throw Invalid($"A data key must be 1 to {limits.MaxDataKeyLength} characters.");
            }

            if (value is null)
            {
                if (!allowRemovals)
                {
                    throw Invalid($"Data entry '{key}' has no value.");
                }

                keys.Remove(key);
                continue;
            }

            var (text, visibility) = value switch
            {
                DataObject d => (d.Value, d.Visibility),
                PlayerDataObject p => (p.Value, p.Visibility),
                _ => throw new InvalidOperationException("Unexpected data entry type."),
            };
            if (text is null || text.Length > limits.MaxDataValueLength)
            {
                throw Invalid($"Data entry '{key}' must have a value of at most {limits.MaxDataValueLength} characters.");
            }

            // An enum can carry any number, so a value outside the declared names is caught here.
            if (!Enum.IsDefined(visibility))
            {
                throw Invalid($"Data entry '{key}' has an unknown visibility.");
            }

            keys.Add(key);
        }

        if (keys.Count > limits.MaxDataEntries)
        {
            throw Invalid($"At most {limits.MaxDataEntries} data entries are allowed.");
        }
    }

    private static ServiceException Invalid(string message) => Failures.Lobby(ServiceFailureReason.InvalidArgument, message);
}
