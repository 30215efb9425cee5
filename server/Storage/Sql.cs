/*
 * Builds ADO.NET commands whose values travel as named parameters: Command makes one from a text
 * and its name/value pairs through AddParameter, which a caller composing its text piece by piece
 * uses directly.
 */
using System.Data.Common;

namespace Keepsake.Server.Storage;

/// <summary>Small helpers that keep every value of a query a parameter.</summary>
internal static class Sql
{
    public static DbParameter AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return parameter;
    }

    /// <summary>
    /// The caller disposes the command, and assigns its transaction when it has one.
    /// </summary>
    public static DbCommand Command(DbConnection connection, string text, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        foreach ((var name, var value) in parameters)
        {
            AddParameter(command, name, value);
        }
        return command;
    }
}
