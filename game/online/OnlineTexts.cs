/*
 * Holds the online-play messages as two-entry arrays, English first and Russian second, and turns
 * them into finished lines. Format picks the entry for the language number and fills its numbered
 * placeholders; Of maps a NetworkProblem to its array and goes through Format, giving an empty
 * string for values without a line. Texts without placeholders can be picked directly through
 * Languages.Pick, as the match HUD does for its heading and lobby button. Blocks sorts the same
 * problem values into those that wait for Retry and those that do not.
 */
using System.Globalization;

namespace Derby.Game;

/// <summary>What online play tells the player about its connection, in the game's two languages.</summary>
public static class OnlineTexts
{
    /// <summary>
    /// Both entries must use the same placeholder numbers, since the caller passes one argument
    /// list whatever the language; a number with no matching argument makes string.Format throw.
    /// </summary>
    public static readonly string[] Connecting = { "Connecting to {0}... {1} s", "Подключение к {0}... {1} с" };
    public static readonly string[] InLobby = { "Connected to {0}", "Подключено к {0}" };
    public static readonly string[] NameNotFound = { "No server named {0} was found", "Сервер {0} не найден" };
    public static readonly string[] Unreachable = { "Server {0} does not answer", "Сервер {0} не отвечает" };
    public static readonly string[] VersionMismatch = { "Server {0} runs another version of the game", "На сервере {0} другая версия игры" };
    public static readonly string[] ServerFull = { "Server {0} takes no more players", "Сервер {0} переполнен" };
    /// <summary>
    /// The match HUD also shows this when the connection is gone but no problem is reported,
    /// because it replaces None with Lost before calling Of.
    /// </summary>
    public static readonly string[] Lost = { "The connection to {0} was lost", "Связь с {0} потеряна" };
    /// <summary>
    /// Of passes no arguments for this entry and the three below it, so a {0} added to one of them
    /// would throw.
    /// </summary>
    public static readonly string[] HostLeft = { "The host left the game", "Создатель игры вышел" };
    public static readonly string[] RoomFull = { "That room is full", "Комната заполнена" };
    public static readonly string[] RoomGone = { "That room is gone", "Этой комнаты больше нет" };
    public static readonly string[] RejoinFailed = { "The match's server did not come back", "Сервер матча не вернулся" };
    /// <summary>
    /// The match HUD passes the seconds already rounded up and turned into text: 3.2 seconds left
    /// reads as 4.
    /// </summary>
    public static readonly string[] Rejoining = { "Connection lost. Reconnecting... {0} s", "Связь потеряна. Переподключение... {0} с" };
    /// <summary>
    /// The match HUD picks this without Format, so a placeholder here would appear on screen as
    /// typed.
    /// </summary>
    public static readonly string[] Rejoined = { "Reconnected", "Связь восстановлена" };
    public static readonly string[] WaitingForTrack = { "In room {0}. Waiting for {1} to choose the arena...", "Комната {0}. Ждём, пока {1} выберет арену..." };
    public static readonly string[] LoadingTrack = { "Loading the arena...", "Загрузка арены..." };
    public static readonly string[] Retry = { "Retry", "Повторить" };
    public static readonly string[] Server = { "Server", "Адрес" };
    public static readonly string[] Use = { "Use", "Выбрать" };
    public static readonly string[] Full = { "Full", "Полна" };
    public static readonly string[] Leave = { "Leave", "Выйти" };
    public static readonly string[] BadAddress = { "Not a server address: {0}", "Неверный адрес сервера: {0}" };
    public static readonly string[] Joined = { "{0} joined", "{0} в игре" };
    public static readonly string[] Left = { "{0} left", "{0} вышел" };
    public static readonly string[] Players = { "Players", "Игроки" };
    public static readonly string[] BackToLobby = { "Lobby", "Лобби" };
    public static readonly string[] Host = { "Host", "Сервер" };
    public static readonly string[] Lan = { "LAN", "Сеть" };
    public static readonly string[] LanTitle = { "Servers on the local network", "Серверы в локальной сети" };
    public static readonly string[] LanNone = { "Searching...", "Поиск..." };
    public static readonly string[] LanRow = { "{0}   rooms {1}   players {2}   {3} ms", "{0}   комнат {1}   игроков {2}   {3} мс" };
    public static readonly string[] Close = { "Close", "Закрыть" };
    public static readonly string[] Hosting = { "Hosting on {0}", "Сервер на {0}" };
    public static readonly string[] CannotHost = { "Cannot host on {0}", "Не удалось открыть сервер на {0}" };

    /// <summary>
    /// Arguments are inserted as they are and not searched for placeholders, so a player named
    /// "{1}" is shown just so. The invariant culture writes a number such as 1.5 with a point in
    /// both languages.
    /// </summary>
    public static string Format(string[] texts, int language, params object[] args)
        => string.Format(CultureInfo.InvariantCulture, Languages.Pick(texts, language), args);

    /// <summary>The line for a problem; empty for none.</summary>
    public static string Of(NetworkProblem problem, int language, string server) => problem switch
    {
        NetworkProblem.NameNotFound => Format(NameNotFound, language, server),
        NetworkProblem.Unreachable => Format(Unreachable, language, server),
        NetworkProblem.VersionMismatch => Format(VersionMismatch, language, server),
        NetworkProblem.ServerFull => Format(ServerFull, language, server),
        NetworkProblem.Lost => Format(Lost, language, server),
        NetworkProblem.HostLeft => Format(HostLeft, language),
        NetworkProblem.RoomFull => Format(RoomFull, language),
        NetworkProblem.RoomGone => Format(RoomGone, language),
        NetworkProblem.RejoinFailed => Format(RejoinFailed, language),
        _ => "",
    };

    /// <summary>Problems after which the lobby waits for Retry instead of connecting again on its own.</summary>
    public static bool Blocks(NetworkProblem p) => p is not (NetworkProblem.None or NetworkProblem.RoomFull or NetworkProblem.RoomGone);
}
