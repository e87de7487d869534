/*
 * Compiles the filters and orders of a lobby query into delegates that the store then runs over
 * its records under its lock. Compile yields one predicate and Order one comparison. Parsing and
 * the checks of fields, operators and values happen while these are built, so the delegates
 * themselves raise no lobby failures and a bad request is refused before any record is read.
 */
using System.Globalization;

namespace Zest.Online.Core;

/// <summary>Turns query filters and orders into checks and comparisons on lobby records; bad values fail up front.</summary>
internal static class LobbyQuery
{
    public static Func<LobbyRecord, bool> Compile(IReadOnlyList<QueryFilter>? filters, ServiceLimits limits)
    {
        if (filters is null || filters.Count == 0)
        {
            return static _ => true;
        }

        if (filters.Count > limits.MaxQueryFilters)
        {
            throw Invalid($"At most {limits.MaxQueryFilters} filters are allowed.");
        }

        // ToArray compiles every filter now; a lazy Select would put off the failures until the
        // first lobby is tested. A lobby must pass all filters.
        var checks = filters.Select(f => Compile(f, limits)).ToArray();
        return lobby =>
        {
            foreach (var check in checks)
            {
                if (!check(lobby))
                {
                    return false;
                }
            }

            return true;
        };
    }

    public static Comparison<LobbyRecord> Order(IReadOnlyList<QueryOrder>? orders, ServiceLimits limits)
    {
        // Ties and an empty order list fall back to newest first.
        Comparison<LobbyRecord> newestFirst = static (a, b) => b.Sequence.CompareTo(a.Sequence);
        if (orders is null || orders.Count == 0)
        {
            return newestFirst;
        }

        if (orders.Count > limits.MaxQueryOrders)
        {
            throw Invalid($"At most {limits.MaxQueryOrders} orders are allowed.");
        }

        var comparisons = orders.Select(o =>
        {
            if (o is null)
            {
                throw Invalid("An order entry is missing.");
            }

            var compare = FieldComparison(o.Field);
            // Descending swaps the arguments instead of negating the result, which would go wrong
            // for int.MinValue.
            return o.Ascending ? compare : (a, b) => compare(b, a);
        }).ToArray();
        // Orders are tried in turn until one tells the lobbies apart. Sequence differs between
        // lobbies, so the last step leaves no ties, which matters because List.Sort is not stable.
        return (a, b) =>
        {
            foreach (var compare in comparisons)
            {
                var result = compare(a, b);
                if (result != 0)
                {
                    return result;
                }
            }

            return newestFirst(a, b);
        };
    }

    private static Func<LobbyRecord, bool> Compile(QueryFilter filter, ServiceLimits limits)
    {
        if (filter is null || filter.Value is null || filter.Value.Length > limits.MaxNameLength)
        {
            throw Invalid("A filter needs a value of limited length.");
        }

        if (!Enum.IsDefined(filter.Operator))
        {
            throw Invalid("Unknown filter operator.");
        }

        switch (filter.Field)
        {
            case QueryField.AvailableSlots:
            case QueryField.MaxPlayers:
                var number = ParseInt(filter.Value);
                Func<LobbyRecord, int> intField = filter.Field == QueryField.AvailableSlots ? l => l.AvailableSlots : l => l.MaxPlayers;
                // For AvailableSlots Greater 0, a lobby of 4 with 3 players gives 1.CompareTo(0),
                // which is positive and passes.
                return Ordered(filter.Operator, l => intField(l).CompareTo(number));
            case QueryField.Name:
                var text = filter.Value;
                // Contains ignores case while the other operators compare exactly: "arena" is
                // contained in "Big Arena", but "big arena" does not equal it.
                if (filter.Operator == QueryOperator.Contains)
                {
                    return l => l.Name.Contains(text, StringComparison.OrdinalIgnoreCase);
                }

                return Ordered(filter.Operator, l => string.CompareOrdinal(l.Name, text));
            case QueryField.Created:
            case QueryField.LastUpdated:
                var time = ParseTime(filter.Value);
                Func<LobbyRecord, DateTimeOffset> timeField = filter.Field == QueryField.Created ? l => l.Created : l => l.LastUpdated;
                return Ordered(filter.Operator, l => timeField(l).CompareTo(time));
            default:
                throw Invalid("Unknown filter field.");
        }
    }

    /// <summary>
    /// Reads the sign of compare: negative means the lobby's value lies below the filter's.
    /// Contains ends in the default branch, so it is refused for numbers and times.
    /// </summary>
    private static Func<LobbyRecord, bool> Ordered(QueryOperator op, Func<LobbyRecord, int> compare)
    {
        return op switch
        {
            QueryOperator.Equal => l => compare(l) == 0,
            QueryOperator.NotEqual => l => compare(l) != 0,
            QueryOperator.Less => l => compare(l) < 0,
            QueryOperator.LessOrEqual => l => compare(l) <= 0,
            QueryOperator.Greater => l => compare(l) > 0,
            QueryOperator.GreaterOrEqual => l => compare(l) >= 0,
            _ => throw Invalid("This operator only applies to names."),
        };
    }

    /// <summary>
    /// Gives ascending order. Created compares sequence numbers, so lobbies created at the same
    /// instant still come out in creation order.
    /// </summary>
    private static Comparison<LobbyRecord> FieldComparison(QueryField field)
    {
        return field switch
        {
            QueryField.AvailableSlots => static (a, b) => a.AvailableSlots.CompareTo(b.AvailableSlots),
            QueryField.MaxPlayers => static (a, b) => a.MaxPlayers.CompareTo(b.MaxPlayers),
            QueryField.Name => static (a, b) => string.CompareOrdinal(a.Name, b.Name),
            QueryField.Created => static (a, b) => a.Sequence.CompareTo(b.Sequence),
            QueryField.LastUpdated => static (a, b) => a.LastUpdated.CompareTo(b.LastUpdated),
            _ => throw Invalid("Unknown order field."),
        };
    }

    private static int ParseInt(string value)
    {
        // Spaces around the number and a leading sign are accepted; fractions, group separators
        // and values outside int are not.
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw Invalid($"'{value}' is not a whole number.");
    }

    private static DateTimeOffset ParseTime(string value)
    {
        // A time without an offset is read as UTC, so 12:00 means 12:00 UTC and 12:00+02:00 means
        // 10:00 UTC.
        return DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
            ? time
            : throw Invalid($"'{value}' is not a time.");
    }

    private static ServiceException Invalid(string message) => Failures.Lobby(ServiceFailureReason.InvalidArgument, message);
}
