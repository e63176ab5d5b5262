namespace Sleight.App.Shell.Server;

// The accomplice server answers every request with a JSON object holding one string member; these are
// the records it is read into (public fields, read by name).

/// <summary>Build check: "current_build", "alert_new_build" or "force_new_build".</summary>
public sealed class RESET_Response { public string data = ""; }

/// <summary>Link request: the address to open, empty when the link has no target yet.</summary>
public sealed class URL_Response { public string url_link = ""; }

/// <summary>OXO link fetch: share link and game id joined by "|".</summary>
public sealed class LINK_Response { public string oxo_link = ""; }

/// <summary>OXO poll: "0", a move "1".."9", or "99" after a reset.</summary>
public sealed class OXO_Response { public string oxo_next = ""; }

/// <summary>Trick 19 link fetch: share link and game id joined by "|".</summary>
public sealed class LINK_MT19_Response { public string mt19_link = ""; }

/// <summary>Trick 19 click poll: "1" once the spectator has opened the link.</summary>
public sealed class Accomplice_Click { public string data_click = ""; }

/// <summary>Trick 19 answer poll: the spectator's two lines joined by "|", empty until they are sent.</summary>
public sealed class Accomplice_Response { public string data_txt = ""; }

/// <summary>Trick 8 link fetch: share link and game id joined by "|".</summary>
public sealed class ULINK_Response { public string picture_link = ""; }

/// <summary>Trick 8 picture update: the name of the picture now shown to the spectator.</summary>
public sealed class Refresh_GIF { public string picture_name = ""; }
