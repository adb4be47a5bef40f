namespace App;

/// <summary>
/// Every text a grown-up reads (the gate, the parents' corner, the rating thanks), by key. Children
/// read nothing. One table per language; English is the one that is always complete, and a key
/// missing from another language falls back to it.
/// </summary>
public static class GrownUpTexts
{
    public const string English = "en";

    static readonly Dictionary<string, string> En = new()
    {
        ["gate.title"] = "For grown-ups",
        ["gate.hint"] = "Type your year of birth",
        ["gate.retry"] = "That did not fit. Try again.",

        ["rating.thanks"] = "Thank you!",

        ["corner.title"] = "Parents' corner",
        ["corner.music"] = "Music at start",
        ["corner.sfx"] = "Sound effects at start",
        ["corner.speech"] = "Spoken words",
        ["corner.grow"] = "Boards grow with the child",
        ["corner.pairs"] = "{0} pairs",
        ["corner.gate"] = "Ask a grown-up before leaving the app",
        ["corner.progress"] = "Progress",
        ["corner.board"] = "board",
        ["corner.boards"] = "boards",
        ["corner.today"] = "Today",
        ["corner.week"] = "This week",
        ["corner.total"] = "In total",
        ["corner.nogames"] = "No boards finished yet.",
        ["corner.recorded"] = "What the app has recorded",
        ["corner.noevents"] = "Nothing recorded yet.",
        ["corner.sending"] = "Send anonymous usage figures to the maker",
        ["corner.sending.on"] = "Sending to the maker is on.",
        ["corner.sending.off"] = "Nothing is sent; the figures stay on this computer.",
        ["corner.sending.noaddress"] = "The maker has set no address, so nothing is sent.",
        ["corner.delete"] = "Delete all data",
        ["corner.delete.confirm"] = "Delete settings, progress, recorded events and downloaded pictures?",
        ["corner.delete.yes"] = "Delete",
        ["corner.delete.no"] = "Keep",
        ["corner.about"] = "About",
        ["corner.privacy"] = "This app collects no personal data and never asks a child to type or read.",
        ["corner.ads"] = "Ads show only our own apps.",
        ["corner.credit.pictures"] = "Pictures: Twemoji graphics by Twitter, Inc. and other contributors, CC-BY 4.0.",
        ["corner.credit.font"] = "Font: Quicksand, SIL Open Font License 1.1.",
        ["corner.credit.sounds"] = "Sounds and music were made for this app.",
        ["corner.credit.voice"] = "Spoken words: English by the flite voice cmu_us_rms (Carnegie Mellon University, flite's free licence); Spanish, French and German by espeak-ng (GPL-3.0 or later).",
        ["corner.language"] = "Language",
        ["corner.version"] = "Version {0}",
        ["corner.support"] = "Support: {0}",
        ["corner.on"] = "On",
        ["corner.off"] = "Off",
        ["corner.back"] = "Back",

        // What the parents' corner says for each recorded event.
        ["event.first_app_open"] = "The app was opened for the first time",
        ["event.app_open"] = "The app was opened (start number {0})",
        ["event.app_paused"] = "The app went to the background ({0} since it started)",
        ["event.app_resumed"] = "The app came back ({0} since it started)",
        ["event.app_quit"] = "The app was closed ({0} since it started)",
        ["event.game_length"] = "Time in the app so far: {0}",
        ["event.play_button_click"] = "The play button was pressed",
        ["event.games_clicked"] = "Started “{0}”",
        ["event.mini_game_length"] = "Played “{1}” for {0}",
        ["event.back_button"] = "Went back from {0}",
        ["event.scene.Splash"] = "the opening screen",
        ["event.scene.Home"] = "the start screen",
        ["event.scene.Selection"] = "the list of games",
        ["event.scene.Game"] = "a game",
        ["event.setting.music"] = "The music button was pressed",
        ["event.setting.sfx"] = "The sound button was pressed",
        ["event.setting.rate"] = "The rating button was pressed",
        ["event.music.on"] = "Music switched on",
        ["event.music.off"] = "Music switched off",
        ["event.sfx.on"] = "Sound effects switched on",
        ["event.sfx.off"] = "Sound effects switched off",
        ["event.rate_us_button"] = "The app's rating page in the store was asked for",
        ["event.custom_rateus_popup"] = "A rating of {0} out of 5 was chosen",
        ["event.more_apps"] = "Another app's store page was asked for",
        ["event.seconds"] = "{0} seconds",
        ["event.minutes"] = "{0} minutes",
    };

    static readonly Dictionary<string, string> Es = new()
    {
        ["gate.title"] = "Para adultos",
        ["gate.hint"] = "Escribe tu año de nacimiento",
        ["gate.retry"] = "No es correcto. Inténtalo de nuevo.",
        ["rating.thanks"] = "¡Gracias!",
        ["corner.title"] = "Rincón de los padres",
        ["corner.sound"] = "Sonido al empezar",
        ["corner.music"] = "Música al empezar",
        ["corner.sfx"] = "Efectos de sonido al empezar",
        ["corner.speech"] = "Palabras habladas",
        ["corner.grow"] = "Los tableros crecen con el niño",
        ["corner.pairs"] = "{0} parejas",
        ["corner.gate"] = "Preguntar a un adulto antes de salir de la aplicación",
        ["corner.progress"] = "Progreso",
        ["corner.board"] = "tablero",
        ["corner.boards"] = "tableros",
        ["corner.today"] = "Hoy",
        ["corner.week"] = "Esta semana",
        ["corner.total"] = "En total",
        ["corner.nogames"] = "Aún no se ha terminado ningún tablero.",
        ["corner.recorded"] = "Lo que ha registrado la aplicación",
        ["corner.noevents"] = "Aún no se ha registrado nada.",
        ["corner.sending"] = "Enviar datos de uso anónimos al fabricante",
        ["corner.sending.on"] = "El envío al fabricante está activado.",
        ["corner.sending.off"] = "No se envía nada; los datos se quedan en este ordenador.",
        ["corner.sending.noaddress"] = "El fabricante no ha indicado ninguna dirección, así que no se envía nada.",
        ["corner.delete"] = "Borrar todos los datos",
        ["corner.delete.confirm"] = "¿Borrar los ajustes, el progreso, los eventos registrados y las imágenes descargadas?",
        ["corner.delete.yes"] = "Borrar",
        ["corner.delete.no"] = "Conservar",
        ["corner.about"] = "Acerca de",
        ["corner.privacy"] = "Esta aplicación no recoge datos personales y nunca pide a un niño que escriba o lea.",
        ["corner.ads"] = "Los anuncios solo muestran nuestras propias aplicaciones.",
        ["corner.credit.pictures"] = "Imágenes: gráficos Twemoji de Twitter, Inc. y otros colaboradores, CC-BY 4.0.",
        ["corner.credit.font"] = "Tipografía: Quicksand, SIL Open Font License 1.1.",
        ["corner.credit.sounds"] = "Los sonidos y la música se hicieron para esta aplicación.",
        ["corner.credit.voice"] = "Voces: en inglés, la voz cmu_us_rms de flite (Carnegie Mellon University, licencia libre); en español, francés y alemán, espeak-ng (GPL-3.0 o posterior).",
        ["corner.language"] = "Idioma",
        ["corner.version"] = "Versión {0}",
        ["corner.support"] = "Ayuda: {0}",
        ["corner.on"] = "Sí",
        ["corner.off"] = "No",
        ["corner.back"] = "Volver",
        ["event.first_app_open"] = "La aplicación se abrió por primera vez",
        ["event.app_open"] = "Se abrió la aplicación (inicio n.º {0})",
        ["event.app_paused"] = "La aplicación pasó a segundo plano (desde el inicio: {0})",
        ["event.app_resumed"] = "La aplicación volvió (desde el inicio: {0})",
        ["event.app_quit"] = "Se cerró la aplicación (desde el inicio: {0})",
        ["event.game_length"] = "Tiempo en la aplicación hasta ahora: {0}",
        ["event.play_button_click"] = "Se pulsó el botón de jugar",
        ["event.games_clicked"] = "Empezó «{0}»",
        ["event.mini_game_length"] = "Jugó a «{1}» durante {0}",
        ["event.back_button"] = "Volvió desde {0}",
        ["event.scene.Splash"] = "la pantalla de bienvenida",
        ["event.scene.Home"] = "la pantalla de inicio",
        ["event.scene.Selection"] = "la lista de juegos",
        ["event.scene.Game"] = "un juego",
        ["event.setting.music"] = "Se pulsó el botón de la música",
        ["event.setting.sfx"] = "Se pulsó el botón del sonido",
        ["event.setting.rate"] = "Se pulsó el botón de valorar",
        ["event.music.on"] = "Música activada",
        ["event.music.off"] = "Música desactivada",
        ["event.sfx.on"] = "Efectos de sonido activados",
        ["event.sfx.off"] = "Efectos de sonido desactivados",
        ["event.rate_us_button"] = "Se pidió la página de valoración de la tienda",
        ["event.custom_rateus_popup"] = "Se eligió una valoración de {0} sobre 5",
        ["event.more_apps"] = "Se pidió la página de otra aplicación en la tienda",
        ["event.seconds"] = "{0} segundos",
        ["event.minutes"] = "{0} minutos",
    };

    static readonly Dictionary<string, string> Fr = new()
    {
        ["gate.title"] = "Pour les adultes",
        ["gate.hint"] = "Tapez votre année de naissance",
        ["gate.retry"] = "Ce n'est pas correct. Réessayez.",
        ["rating.thanks"] = "Merci !",
        ["corner.title"] = "Coin des parents",
        ["corner.sound"] = "Son au démarrage",
        ["corner.music"] = "Musique au démarrage",
        ["corner.sfx"] = "Effets sonores au démarrage",
        ["corner.speech"] = "Mots parlés",
        ["corner.grow"] = "Les plateaux grandissent avec l'enfant",
        ["corner.pairs"] = "{0} paires",
        ["corner.gate"] = "Demander à un adulte avant de quitter l'application",
        ["corner.progress"] = "Progrès",
        ["corner.board"] = "plateau",
        ["corner.boards"] = "plateaux",
        ["corner.today"] = "Aujourd'hui",
        ["corner.week"] = "Cette semaine",
        ["corner.total"] = "Au total",
        ["corner.nogames"] = "Aucun plateau terminé pour l'instant.",
        ["corner.recorded"] = "Ce que l'application a enregistré",
        ["corner.noevents"] = "Rien n'a encore été enregistré.",
        ["corner.sending"] = "Envoyer des statistiques d'utilisation anonymes à l'éditeur",
        ["corner.sending.on"] = "L'envoi à l'éditeur est activé.",
        ["corner.sending.off"] = "Rien n'est envoyé ; les chiffres restent sur cet ordinateur.",
        ["corner.sending.noaddress"] = "L'éditeur n'a indiqué aucune adresse, donc rien n'est envoyé.",
        ["corner.delete"] = "Effacer toutes les données",
        ["corner.delete.confirm"] = "Effacer les réglages, les progrès, les événements enregistrés et les images téléchargées ?",
        ["corner.delete.yes"] = "Effacer",
        ["corner.delete.no"] = "Garder",
        ["corner.about"] = "À propos",
        ["corner.privacy"] = "Cette application ne collecte aucune donnée personnelle et ne demande jamais à un enfant d'écrire ou de lire.",
        ["corner.ads"] = "Les publicités ne montrent que nos propres applications.",
        ["corner.credit.pictures"] = "Images : graphismes Twemoji de Twitter, Inc. et d'autres contributeurs, CC-BY 4.0.",
        ["corner.credit.font"] = "Police : Quicksand, SIL Open Font License 1.1.",
        ["corner.credit.sounds"] = "Les sons et la musique ont été faits pour cette application.",
        ["corner.credit.voice"] = "Voix : en anglais, la voix cmu_us_rms de flite (Carnegie Mellon University, licence libre) ; en espagnol, français et allemand, espeak-ng (GPL-3.0 ou ultérieure).",
        ["corner.language"] = "Langue",
        ["corner.version"] = "Version {0}",
        ["corner.support"] = "Assistance : {0}",
        ["corner.on"] = "Oui",
        ["corner.off"] = "Non",
        ["corner.back"] = "Retour",
        ["event.first_app_open"] = "L'application a été ouverte pour la première fois",
        ["event.app_open"] = "L'application a été ouverte (démarrage n° {0})",
        ["event.app_paused"] = "L'application est passée en arrière-plan (depuis le démarrage : {0})",
        ["event.app_resumed"] = "L'application est revenue (depuis le démarrage : {0})",
        ["event.app_quit"] = "L'application a été fermée (depuis le démarrage : {0})",
        ["event.game_length"] = "Temps dans l'application jusqu'ici : {0}",
        ["event.play_button_click"] = "Le bouton pour jouer a été touché",
        ["event.games_clicked"] = "« {0} » a commencé",
        ["event.mini_game_length"] = "« {1} » a été joué pendant {0}",
        ["event.back_button"] = "Retour depuis {0}",
        ["event.scene.Splash"] = "l'écran d'ouverture",
        ["event.scene.Home"] = "l'écran d'accueil",
        ["event.scene.Selection"] = "la liste des jeux",
        ["event.scene.Game"] = "un jeu",
        ["event.setting.music"] = "Le bouton de la musique a été touché",
        ["event.setting.sfx"] = "Le bouton du son a été touché",
        ["event.setting.rate"] = "Le bouton de notation a été touché",
        ["event.music.on"] = "Musique activée",
        ["event.music.off"] = "Musique désactivée",
        ["event.sfx.on"] = "Effets sonores activés",
        ["event.sfx.off"] = "Effets sonores désactivés",
        ["event.rate_us_button"] = "La page de notation de la boutique a été demandée",
        ["event.custom_rateus_popup"] = "Une note de {0} sur 5 a été choisie",
        ["event.more_apps"] = "La page d'une autre application dans la boutique a été demandée",
        ["event.seconds"] = "{0} secondes",
        ["event.minutes"] = "{0} minutes",
    };

    static readonly Dictionary<string, string> De = new()
    {
        ["gate.title"] = "Für Erwachsene",
        ["gate.hint"] = "Geben Sie Ihr Geburtsjahr ein",
        ["gate.retry"] = "Das passt nicht. Bitte noch einmal.",
        ["rating.thanks"] = "Danke!",
        ["corner.title"] = "Elternecke",
        ["corner.sound"] = "Ton beim Start",
        ["corner.music"] = "Musik beim Start",
        ["corner.sfx"] = "Soundeffekte beim Start",
        ["corner.speech"] = "Gesprochene Wörter",
        ["corner.grow"] = "Spielfelder wachsen mit dem Kind",
        ["corner.pairs"] = "{0} Paare",
        ["corner.gate"] = "Vor dem Verlassen der App einen Erwachsenen fragen",
        ["corner.progress"] = "Fortschritt",
        ["corner.board"] = "Spielfeld",
        ["corner.boards"] = "Spielfelder",
        ["corner.today"] = "Heute",
        ["corner.week"] = "Diese Woche",
        ["corner.total"] = "Insgesamt",
        ["corner.nogames"] = "Noch kein Spielfeld fertig.",
        ["corner.recorded"] = "Was die App aufgezeichnet hat",
        ["corner.noevents"] = "Noch nichts aufgezeichnet.",
        ["corner.sending"] = "Anonyme Nutzungszahlen an den Hersteller senden",
        ["corner.sending.on"] = "Das Senden an den Hersteller ist an.",
        ["corner.sending.off"] = "Es wird nichts gesendet; die Zahlen bleiben auf diesem Computer.",
        ["corner.sending.noaddress"] = "Der Hersteller hat keine Adresse angegeben, daher wird nichts gesendet.",
        ["corner.delete"] = "Alle Daten löschen",
        ["corner.delete.confirm"] = "Einstellungen, Fortschritt, aufgezeichnete Ereignisse und geladene Bilder löschen?",
        ["corner.delete.yes"] = "Löschen",
        ["corner.delete.no"] = "Behalten",
        ["corner.about"] = "Über die App",
        ["corner.privacy"] = "Diese App sammelt keine persönlichen Daten und verlangt von keinem Kind, zu schreiben oder zu lesen.",
        ["corner.ads"] = "Werbung zeigt nur unsere eigenen Apps.",
        ["corner.credit.pictures"] = "Bilder: Twemoji-Grafiken von Twitter, Inc. und weiteren Mitwirkenden, CC-BY 4.0.",
        ["corner.credit.font"] = "Schrift: Quicksand, SIL Open Font License 1.1.",
        ["corner.credit.sounds"] = "Töne und Musik wurden für diese App gemacht.",
        ["corner.credit.voice"] = "Stimmen: Englisch mit der flite-Stimme cmu_us_rms (Carnegie Mellon University, freie Lizenz); Spanisch, Französisch und Deutsch mit espeak-ng (GPL-3.0 oder neuer).",
        ["corner.language"] = "Sprache",
        ["corner.version"] = "Version {0}",
        ["corner.support"] = "Hilfe: {0}",
        ["corner.on"] = "An",
        ["corner.off"] = "Aus",
        ["corner.back"] = "Zurück",
        ["event.first_app_open"] = "Die App wurde zum ersten Mal geöffnet",
        ["event.app_open"] = "Die App wurde geöffnet ({0}. Start)",
        ["event.app_paused"] = "Die App ging in den Hintergrund (seit dem Start: {0})",
        ["event.app_resumed"] = "Die App kam wieder nach vorn (seit dem Start: {0})",
        ["event.app_quit"] = "Die App wurde beendet (seit dem Start: {0})",
        ["event.game_length"] = "Zeit in der App bisher: {0}",
        ["event.play_button_click"] = "Die Spielen-Taste wurde gedrückt",
        ["event.games_clicked"] = "»{0}« gestartet",
        ["event.mini_game_length"] = "»{1}« gespielt: {0}",
        ["event.back_button"] = "Zurück von {0}",
        ["event.scene.Splash"] = "dem Startbild",
        ["event.scene.Home"] = "dem Startbildschirm",
        ["event.scene.Selection"] = "der Spieleliste",
        ["event.scene.Game"] = "einem Spiel",
        ["event.setting.music"] = "Die Musiktaste wurde gedrückt",
        ["event.setting.sfx"] = "Die Tontaste wurde gedrückt",
        ["event.setting.rate"] = "Die Bewertungstaste wurde gedrückt",
        ["event.music.on"] = "Musik eingeschaltet",
        ["event.music.off"] = "Musik ausgeschaltet",
        ["event.sfx.on"] = "Soundeffekte eingeschaltet",
        ["event.sfx.off"] = "Soundeffekte ausgeschaltet",
        ["event.rate_us_button"] = "Die Bewertungsseite im Store wurde angefragt",
        ["event.custom_rateus_popup"] = "Eine Bewertung von {0} von 5 wurde gewählt",
        ["event.more_apps"] = "Die Store-Seite einer anderen App wurde angefragt",
        ["event.seconds"] = "{0} Sekunden",
        ["event.minutes"] = "{0} Minuten",
    };

    static readonly Dictionary<string, Dictionary<string, string>> Languages = new() { [English] = En, ["es"] = Es, ["fr"] = Fr, ["de"] = De };

    /// <summary>Each language's name in that language, so a parent finds theirs.</summary>
    public static readonly IReadOnlyDictionary<string, string> NativeNames = new Dictionary<string, string>
    {
        [English] = "English", ["es"] = "Español", ["fr"] = "Français", ["de"] = "Deutsch",
    };

    /// <summary>The text for a key in one language, without falling back (for checks).</summary>
    public static string? In(string code, string key) =>
        Table(code) is { } t && t.TryGetValue(key, out var s) ? s : null;

    /// <summary>The language texts are shown in (the parents' corner can switch it).</summary>
    public static string Language { get => AppState.Current.Language; set => AppState.Current.Language = value; }

    /// <summary>Adds or replaces one language's texts (keys as in English).</summary>
    public static void AddLanguage(string code, IReadOnlyDictionary<string, string> texts) =>
        Added[code] = new Dictionary<string, string>(texts);

    // Languages added while the app runs belong to that run; the shipped ones stay as they are.
    sealed class RunState { public readonly Dictionary<string, Dictionary<string, string>> Added = new(); }
    static Dictionary<string, Dictionary<string, string>> Added => AppState.Current.Get<RunState>().Added;

    static Dictionary<string, string>? Table(string code) =>
        Added.TryGetValue(code, out var t) || Languages.TryGetValue(code, out t) ? t : null;

    public static IReadOnlyCollection<string> Keys => En.Keys;

    /// <summary>The text for <paramref name="key"/>; the key itself (never a crash) when no language has it.</summary>
    public static string Get(string key)
    {
        if (Table(Language) is { } table && table.TryGetValue(key, out var s)) return s;
        return En.TryGetValue(key, out var e) ? e : key;
    }

    public static string Format(string key, object arg) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key), arg);
}
