using System.Collections.Frozen;
using System.Globalization;

namespace Halaman.Book.Core;

/// <summary>
/// The app's own words, one table per language: every text a screen shows that is not a book's
/// own comes from here by its key. The default table holds the texts the app has always
/// shown, English ones included; the Indonesian table ("id") is the reader's, with every
/// text in Indonesian. A key missing from a table falls back to the default, and a test holds
/// every table to the default's keys.
/// </summary>
/// <remarks>
/// A text with a part that changes (a page's label, a count) holds <c>{0}</c>, <c>{1}</c> where
/// it goes, in <see cref="Format(string, string, string)"/>. Texts are looked up when a screen
/// starts or a step changes, never per frame: a countdown makes its texts once and picks one.
/// </remarks>
public static class AppStrings
{
    /// <summary>The language code of the Indonesian reader's table.</summary>
    public const string Indonesian = "id";

    /// <summary>The store key of the reader's chosen language.</summary>
    public const string LanguageKey = "app_language";

    /// <summary>The table a language code names, or null for an unknown code ("" is the default).</summary>
    public static IReadOnlyDictionary<string, string>? Table(string language) => language switch
    {
        "" => Default,
        Indonesian => IndonesianTable,
        _ => null,
    };

    /// <summary>The language codes there are tables for, the default ("") first.</summary>
    public static readonly string[] Languages = ["", Indonesian];

    /// <summary>The text of a key in a language's table; the default's where the table lacks it; the key itself for an unknown key.</summary>
    public static string Get(string language, string key)
    {
        if (language.Length > 0 && Table(language) is { } table && table.TryGetValue(key, out var text))
            return text;
        return Default.TryGetValue(key, out var fallback) ? fallback : key;
    }

    /// <summary>True when the default table holds the key.</summary>
    public static bool Has(string key) => Default.ContainsKey(key);

    /// <summary>The text of a key with its <c>{0}</c> filled in.</summary>
    public static string Format(string language, string key, string arg0) =>
        string.Format(CultureInfo.InvariantCulture, Get(language, key), arg0);

    /// <summary>The text of a key with its <c>{0}</c> and <c>{1}</c> filled in.</summary>
    public static string Format(string language, string key, string arg0, string arg1) =>
        string.Format(CultureInfo.InvariantCulture, Get(language, key), arg0, arg1);

    public static readonly FrozenDictionary<string, string> Default = new Dictionary<string, string>
    {
        // The title.
        ["title.subtitle"] = "buku cerita yang hidup",
        ["title.choose"] = "Pilih buku dengan kartu QR atau tag NFC",
        ["title.qr_hint"] = "Arahkan kamera ke kartu QR buku",
        ["title.nfc_again"] = "Pindai NFC lagi",
        ["title.nfc_waiting"] = "Bersiap mendengarkan… {0}",
        ["title.exit"] = "Keluar",
        ["title.touch"] = "Sentuh layar untuk memulai",
        ["title.unknown_card"] = "Kartu \"{0}\" tidak cocok dengan buku mana pun yang terpasang.",
        ["nfc.tag_text"] = "This is your tag text: {0}",
        ["nfc.no_id"] = "No ID found !",

        // The maker's screen (a long press on the title's top-left corner, or --maker).
        ["maker.title"] = "Alat pembuat buku",
        ["maker.hint"] = "Untuk orang tua dan pembuat buku.",
        ["maker.calibration"] = "Kalibrasi",
        ["maker.calibration_hint"] = "Ukur setiap halaman buku dengan ponsel",
        ["maker.thresholds"] = "Ambang magnet",
        ["maker.thresholds_hint"] = "Batas atas tiap halaman, diketik sendiri",
        ["maker.fixed_layout"] = "Tata letak tetap",
        ["maker.fixed_layout_hint"] = "Buku lima halaman dengan batas tetap",
        ["maker.gallery"] = "Galeri animasi",
        ["maker.gallery_hint"] = "Setiap gerakan yang bisa dipakai halaman",

        // Shared by the screens.
        ["common.menu"] = "‹ Menu",

        // The reading screen.
        ["reading.start"] = "START",
        ["reading.stop"] = "STOP",
        ["reading.calibrate"] = "KALIBRASI",
        ["reading.start_hint"] = "Letakkan ponsel di atas sampul buku,\nlalu sentuh <color=#ffd36b>START</color> untuk mulai membaca.",
        ["reading.warmup"] = "Sebentar, ya...\nBuka halaman buku pelan-pelan.",
        ["reading.warmup_count"] = "{0} detik lagi",
        ["reading.off_cover"] = "Buku belum tertutup.\nTutup buku ke sampulnya,\nlalu bacaan mulai sendiri.",
        ["reading.countdown"] = "Calibrating in\n{0}",
        ["readalong.read_to_me"] = "Bacakan untukku",
        ["readalong.read_myself"] = "Aku baca sendiri",
        ["readalong.replay"] = "Ulangi",

        // The reading screen's calibration prompt.
        ["prompt.title"] = "Kalibrasi buku",
        ["prompt.intro"] = "Aplikasi dan buku membutuhkan kalibrasi terlebih dahulu\nsebelum dapat digunakan. Letakan perangkat pada buku,\nlalu sentuh tombol <color=red>START</color>",
        ["prompt.first_page"] = "Buka halaman <color=green> {0} </color>,\nlalu sentuh tombol <color=red>START</color>.",
        ["prompt.next_page"] = "Buka halaman <color=green>{0}</color>,\nlalu sentuh tombol <color=red>START</color>.",
        ["prompt.sampling"] = "Melakukan kalibrasi\nuntuk halaman <color=green>{0}</color> dalam\n\n{1}",
        ["prompt.finished"] = "Kalibrasi telah selesai.",

        // The summary after a calibration.
        ["summary.all_good"] = "Kalibrasi bagus: semua halaman terbaca dengan jelas.",
        ["summary.advice"] = "Letakkan ponsel tepat di tanda pada buku, jauhkan benda logam, lalu kalibrasi ulang.",
        ["summary.apart"] = "Halaman {0} tidak bisa dibedakan dari halaman {1}.",
        ["summary.weak"] = "Halaman {0} kurang jelas terbaca.",
        ["summary.and"] = " dan ",
        ["summary.cover"] = "sampul",

        // The calibration wizard.
        ["wizard.title"] = "Kalibrasi Buku",
        ["wizard.intro"] = "Pilih buku, letakkan ponsel di atasnya, lalu ikuti petunjuk.\nSetiap halaman diukur selama 5 detik.",
        ["wizard.ranges_heading"] = "Rentang tersimpan (µT)",
        ["wizard.start"] = "MULAI",
        ["wizard.pick"] = "Pilih buku yang akan dikalibrasi.",
        ["wizard.cover_instruction"] = "Buka halaman cover depan dan tekan tombol MULAI.",
        ["wizard.cover_progress"] = "Melakukan kalibrasi halaman cover depan...",
        ["wizard.page_progress"] = "Melakukan kalibrasi halaman {0}...",
        ["wizard.next_page"] = "Buka halaman cover {0}!\ndan tekan tombol MULAI.",
        ["wizard.result"] = "Last Magnet Value :\n{0} - {1}",
        ["wizard.end"] = "Selamat! Kamu sudah selesai melakukan kalibrasi.\nKamu bisa mulai menggunakan buku ini.",
        ["wizard.not_kept"] = "Kalibrasi tidak tersimpan. Nilai sebelumnya tetap dipakai.\nCoba lagi nanti.",
        ["wizard.kept"] = "tersimpan",
        ["wizard.incomplete"] = "belum lengkap",
        ["wizard.base"] = "Dasar (sampul): ",
        ["wizard.page"] = "Halaman {0}: ",
        ["wizard.range"] = "{0} sampai {1}",

        // The threshold editor.
        ["thresholds.title"] = "Ambang Magnet",
        ["thresholds.current_zero"] = "Current value :: 0",
        ["thresholds.unit"] = "nilai magnet dikurangi nilai dasar (µT)",
        ["thresholds.take_base"] = "Ambil nilai dasar",
        ["thresholds.bounds_heading"] = "Batas atas tiap halaman",
        ["thresholds.instructions"] = "Letakkan ponsel di sampul dan sentuh <color=#ffb061>Ambil nilai dasar</color>.\nBuka tiap halaman, baca nilainya, lalu ketik batas\natas halaman itu dan tekan Enter. Tulis desimal dengan titik.",
        ["thresholds.current"] = "Current value :: ",
        ["thresholds.stored"] = "Tersimpan: {0} = {1}",
        ["thresholds.not_stored"] = "Tidak tersimpan: \"{0}\" bukan angka (desimal dengan titik). {1} tetap {2}.",

        // The fixed-layout reading screen.
        ["fixed.change_page"] = "Ganti halaman",
        ["fixed.loading"] = "Memuat halaman...",
        ["fixed.ready"] = "Siap membaca?",
        ["fixed.start_hint"] = "Letakkan ponsel di atas <color=#d9692a>sampul</color> buku,\nlalu sentuh <color=#d9692a>MULAI</color>. Buka halaman\nmana saja, ceritanya akan muncul.",
        ["fixed.start"] = "MULAI",
        ["fixed.no_bounds"] = "Buku ini belum punya <color=#d9692a>ambang magnet</color>.\nAtur dulu di layar \"Ambang magnet\"\ndi alat pembuat buku, lalu buka lagi.",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, string> IndonesianTable = new Dictionary<string, string>
    {
        ["title.subtitle"] = "buku cerita yang hidup",
        ["title.choose"] = "Pilih buku dengan kartu QR atau tag NFC",
        ["title.qr_hint"] = "Arahkan kamera ke kartu QR buku",
        ["title.nfc_again"] = "Pindai NFC lagi",
        ["title.nfc_waiting"] = "Bersiap mendengarkan… {0}",
        ["title.exit"] = "Keluar",
        ["title.touch"] = "Sentuh layar untuk memulai",
        ["title.unknown_card"] = "Kartu \"{0}\" tidak cocok dengan buku mana pun yang terpasang.",
        ["nfc.tag_text"] = "Teks tag kamu: {0}",
        ["nfc.no_id"] = "ID tag tidak ditemukan!",

        ["maker.title"] = "Alat pembuat buku",
        ["maker.hint"] = "Untuk orang tua dan pembuat buku.",
        ["maker.calibration"] = "Kalibrasi",
        ["maker.calibration_hint"] = "Ukur setiap halaman buku dengan ponsel",
        ["maker.thresholds"] = "Ambang magnet",
        ["maker.thresholds_hint"] = "Batas atas tiap halaman, diketik sendiri",
        ["maker.fixed_layout"] = "Tata letak tetap",
        ["maker.fixed_layout_hint"] = "Buku lima halaman dengan batas tetap",
        ["maker.gallery"] = "Galeri animasi",
        ["maker.gallery_hint"] = "Setiap gerakan yang bisa dipakai halaman",

        ["common.menu"] = "‹ Menu",

        ["reading.start"] = "MULAI",
        ["reading.stop"] = "BERHENTI",
        ["reading.calibrate"] = "KALIBRASI",
        ["reading.start_hint"] = "Letakkan ponsel di atas sampul buku,\nlalu sentuh <color=#ffd36b>MULAI</color> untuk mulai membaca.",
        ["reading.warmup"] = "Sebentar, ya…\nBuka halaman buku pelan-pelan.",
        ["reading.warmup_count"] = "{0} detik lagi",
        ["reading.off_cover"] = "Buku belum tertutup.\nTutup buku ke sampulnya,\nlalu bacaan mulai sendiri.",
        ["reading.countdown"] = "Kalibrasi dalam\n{0} detik",
        ["readalong.read_to_me"] = "Bacakan untukku",
        ["readalong.read_myself"] = "Aku baca sendiri",
        ["readalong.replay"] = "Ulangi",

        ["prompt.title"] = "Kalibrasi buku",
        ["prompt.intro"] = "Aplikasi dan buku perlu dikalibrasi dulu\nsebelum dapat digunakan. Letakkan ponsel pada buku,\nlalu sentuh tombol <color=red>MULAI</color>.",
        ["prompt.first_page"] = "Buka halaman <color=green>{0}</color>,\nlalu sentuh tombol <color=red>MULAI</color>.",
        ["prompt.next_page"] = "Buka halaman <color=green>{0}</color>,\nlalu sentuh tombol <color=red>MULAI</color>.",
        ["prompt.sampling"] = "Melakukan kalibrasi\nuntuk halaman <color=green>{0}</color>,\nselesai dalam\n{1} detik",
        ["prompt.finished"] = "Kalibrasi telah selesai.",

        ["summary.all_good"] = "Kalibrasi bagus: semua halaman terbaca dengan jelas.",
        ["summary.advice"] = "Letakkan ponsel tepat di tanda pada buku, jauhkan benda logam, lalu kalibrasi ulang.",
        ["summary.apart"] = "Halaman {0} tidak bisa dibedakan dari halaman {1}.",
        ["summary.weak"] = "Halaman {0} kurang jelas terbaca.",
        ["summary.and"] = " dan ",
        ["summary.cover"] = "sampul",

        ["wizard.title"] = "Kalibrasi Buku",
        ["wizard.intro"] = "Pilih buku, letakkan ponsel di atasnya, lalu ikuti petunjuk.\nSetiap halaman diukur selama 5 detik.",
        ["wizard.ranges_heading"] = "Rentang tersimpan (µT)",
        ["wizard.start"] = "MULAI",
        ["wizard.pick"] = "Pilih buku yang akan dikalibrasi.",
        ["wizard.cover_instruction"] = "Buka sampul depan, lalu tekan tombol MULAI.",
        ["wizard.cover_progress"] = "Melakukan kalibrasi sampul depan...",
        ["wizard.page_progress"] = "Melakukan kalibrasi halaman {0}...",
        ["wizard.next_page"] = "Buka halaman {0},\nlalu tekan tombol MULAI.",
        ["wizard.result"] = "Nilai magnet terakhir:\n{0} - {1}",
        ["wizard.end"] = "Selamat! Kamu sudah selesai melakukan kalibrasi.\nKamu bisa mulai menggunakan buku ini.",
        ["wizard.not_kept"] = "Kalibrasi tidak tersimpan. Nilai sebelumnya tetap dipakai.\nCoba lagi nanti.",
        ["wizard.kept"] = "tersimpan",
        ["wizard.incomplete"] = "belum lengkap",
        ["wizard.base"] = "Dasar (sampul): ",
        ["wizard.page"] = "Halaman {0}: ",
        ["wizard.range"] = "{0} sampai {1}",

        ["thresholds.title"] = "Ambang Magnet",
        ["thresholds.current_zero"] = "Nilai sekarang: 0",
        ["thresholds.unit"] = "nilai magnet dikurangi nilai dasar (µT)",
        ["thresholds.take_base"] = "Ambil nilai dasar",
        ["thresholds.bounds_heading"] = "Batas atas tiap halaman",
        ["thresholds.instructions"] = "Letakkan ponsel di sampul dan sentuh <color=#ffb061>Ambil nilai dasar</color>.\nBuka tiap halaman, baca nilainya, lalu ketik batas\natas halaman itu dan tekan Enter. Tulis desimal dengan titik.",
        ["thresholds.current"] = "Nilai sekarang: ",
        ["thresholds.stored"] = "Tersimpan: {0} = {1}",
        ["thresholds.not_stored"] = "Tidak tersimpan: \"{0}\" bukan angka (desimal dengan titik). {1} tetap {2}.",

        ["fixed.change_page"] = "Ganti halaman",
        ["fixed.loading"] = "Memuat halaman…",
        ["fixed.ready"] = "Siap membaca?",
        ["fixed.start_hint"] = "Letakkan ponsel di atas <color=#d9692a>sampul</color> buku,\nlalu sentuh <color=#d9692a>MULAI</color>. Buka halaman\nmana saja, ceritanya akan muncul.",
        ["fixed.start"] = "MULAI",
        ["fixed.no_bounds"] = "Buku ini belum punya <color=#d9692a>ambang magnet</color>.\nAtur dulu di layar \"Ambang magnet\"\ndi alat pembuat buku, lalu buka lagi.",
    }.ToFrozenDictionary(StringComparer.Ordinal);
}
