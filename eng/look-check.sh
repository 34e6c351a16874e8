#!/usr/bin/env bash
# The look check: walks every screen a player reaches (the menu and each of its panels, each mode's match and its
# pause menu, the team battle's result and podium, the arcade hub and each arcade game) in the window under Xvfb, in
# English and Russian at 1280x720 and 1920x1080, writes one PNG per screen into one folder, then one contact sheet.
#
#   bash eng/look-check.sh [OUT]            # OUT defaults to ./look-check
#   LOOK_SIZES="1024x768" LOOK_LANGS=ru LOOK_ONLY=menu_ bash eng/look-check.sh /tmp/look
#
# LOOK_JOBS runs that many windows at once (default 3). A screen that fails to come up is listed at the end and the
# script exits 1: a missing picture in the folder is never silent.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT=$(mkdir -p "${1:-look-check}" && cd "${1:-look-check}" && pwd)
SIZES=${LOOK_SIZES:-"1280x720 1920x1080"}
LANGS=${LOOK_LANGS:-"en ru"}
JOBS=${LOOK_JOBS:-3}
ONLY=${LOOK_ONLY:-}

command -v xvfb-run >/dev/null || { echo "look-check: xvfb-run is needed (apt-get install xvfb)" >&2; exit 1; }
command -v montage >/dev/null || { echo "look-check: montage is needed for the contact sheet (apt-get install imagemagick)" >&2; exit 1; }

dotnet build "$ROOT/src/App" -nologo -v q >/dev/null
APP="$ROOT/src/App/bin/Debug/net10.0/Vorbix.App"

# name | scene | frame cap | input script, events separated by ';' (a "shot" with no file names the screen's PNG).
# Stamps after a "ui" step count from the frame it finished, as the input format says.
SCREENS=$(cat <<'EOF'
load_screen|LoadScene|40|
menu_main|MainMenu|600|60 shot
menu_shop|MainMenu|900|30 ui click ShopButton;60 shot
menu_inventory|MainMenu|900|30 ui click InventoryButton;60 shot
menu_profile|MainMenu|900|30 ui click ProfileButton;60 shot
menu_modes|MainMenu|900|30 ui click PlayButton;60 shot
menu_quests|MainMenu|900|30 ui click QuestsButton;60 shot
menu_settings|MainMenu|900|30 ui click SettingsButton;60 shot
menu_gifts|MainMenu|2400|30 ui click GiftsButton;60 shot
menu_boxes|MainMenu|900|30 ui click BoxesButton;60 shot
menu_leaderboard|MainMenu|900|30 ui click LeaderboardButton;60 shot
menu_wheel|MainMenu|900|30 ui click WheelButton;60 shot
menu_tasks|MainMenu|900|30 ui click TasksButton;60 shot
menu_calendar|MainMenu|2400|30 ui click CalendarButton;60 shot
menu_battlepass|MainMenu|900|30 ui click BattlePassButton;60 shot
menu_packs|MainMenu|900|30 ui click PacksButton;60 shot
menu_currency|MainMenu|900|30 ui click CurrencyPlusButton;60 shot
match_containers|Containers|400|300 shot;301 key press Escape;340 shot pause
match_sandbox|Sandbox|400|300 shot;301 key press Escape;340 shot pause
match_sandbox_look|Sandbox|900|200 ui click SceneLookButton;60 shot
match_sandbox_items|Sandbox|900|200 ui click ItemMenuButton;60 shot
match_backrooms|Backrooms|400|300 shot;301 key press Escape;340 shot pause
match_backrooms2|Backrooms_2|400|300 shot;301 key press Escape;340 shot pause
match_parkour|Parkour|400|300 shot;301 key press Escape;340 shot pause
match_redgreenlight|RedGreenLight|400|300 shot;301 key press Escape;340 shot pause
match_glassbridge|GlassBridge|400|300 shot;301 key press Escape;340 shot pause
match_murderer|Murderer|400|300 shot;301 key press Escape;340 shot pause
match_deathmatch|Deathmatch|400|300 shot;301 key press Escape;340 shot pause
match_capturetheflag|CaptureTheFlag|400|300 shot;301 key press Escape;340 shot pause
match_result|Containers|4000|@match-shots
arcade_load|Zelvo_LoadScene|60|
arcade_hub|Zelvo_MainMenu|240|
arcade_fizzeljump|FizzelJump|240|
arcade_fizzelrun|FizzelRun|240|
arcade_fizzelman|FizzelMan|240|
arcade_fizzelpong|FizzelPong|240|
arcade_zelvobird|ZelvoBird|240|
EOF
)

# One screen at one size in one language; prints the name of a screen that did not come up.
run_one() {
    local line=$1 size=$2 lang=$3
    IFS='|' read -r name scene frames script <<<"$line"
    local tag="${name}_${lang}_${size}" work
    work=$(mktemp -d)
    local args=(--scene "$scene" --frames "$frames" --window-size "$size" --data-dir "$work/data" --seed 7
        --pref "Language=$lang" --pref Nickname=Tester --pref Nickname_zelvo=Tester --pref FirstStartGamePlayer=1
        --pref promo_welcome_shown=1 --pref promo_rate_done=1 --pref promo_channel_done=1)
    local -a want=()
    if [[ "$script" == "@match-shots" ]]; then
        args+=(--pref TeamBattleRoundSeconds=10 --match-shots "$work/shots")
        want=("$OUT/${name}_${lang}_${size}.png" "$OUT/match_podium_${lang}_${size}.png")
    elif [[ -z "$script" ]]; then
        args+=(--screenshot "$OUT/$tag.png")
        want=("$OUT/$tag.png")
    else
        local events="" ev
        IFS=';' read -ra parts <<<"$script"
        for ev in "${parts[@]}"; do
            if [[ "$ev" =~ ^([0-9]+)\ shot( (.+))?$ ]]; then
                local file="$OUT/$tag.png"
                [[ -n "${BASH_REMATCH[3]}" ]] && file="$OUT/${name}_${BASH_REMATCH[3]}_${lang}_${size}.png"
                events+="${BASH_REMATCH[1]} shot $file"$'\n'
                want+=("$file")
            else
                events+="$ev"$'\n'
            fi
        done
        local last=${parts[-1]%% *}
        events+="$((last + 2)) quit"$'\n'
        printf '%s' "$events" >"$work/input.txt"
        args+=(--input "$work/input.txt")
    fi
    local w=${size%x*} h=${size#*x} attempt f missing
    # A second try for a window that failed to come up on a busy machine.
    for attempt in 1 2; do
        xvfb-run -a -s "-screen 0 ${w}x${h}x24" "$APP" "${args[@]}" >"$work/log.txt" 2>&1 || true
        missing=0
        for f in "${want[@]}"; do [[ -f "$f" ]] || missing=1; done
        [[ "$script" == "@match-shots" && -f "$work/shots/podium.png" ]] && missing=0
        [[ $missing == 0 ]] && break
    done
    if [[ "$script" == "@match-shots" ]]; then
        [[ -f "$work/shots/result.png" ]] && mv "$work/shots/result.png" "${want[0]}"
        [[ -f "$work/shots/podium.png" ]] && mv "$work/shots/podium.png" "${want[1]}"
    fi
    for f in "${want[@]}"; do
        [[ -f "$f" ]] || echo "MISSING $(basename "$f") (log: $work/log.txt)"
    done
    grep -h "texture missing\|lacks" "$work/log.txt" | sed "s/^/$tag: /" || true
}
export -f run_one
export OUT APP

report=$(
    for lang in $LANGS; do
        for size in $SIZES; do
            while IFS= read -r line; do
                [[ -z "$line" || ( -n "$ONLY" && "$line" != "$ONLY"* ) ]] && continue
                printf '%s\0%s\0%s\0' "$line" "$size" "$lang"
            done <<<"$SCREENS"
        done
    done | xargs -0 -n 3 -P "$JOBS" bash -c 'run_one "$0" "$1" "$2"'
)

shots=()
for f in "$OUT"/*.png; do
    [[ "$(basename "$f")" == contact-sheet.png ]] || shots+=("$f")
done
montage -font "$ROOT/src/Game/Assets/fonts/DejaVuSans.ttf" -background '#20222c' -fill white -pointsize 12 -label '%t' -geometry 384x216+4+4 -tile 6x \
    "${shots[@]}" "$OUT/contact-sheet.png"
echo "look-check: $(( ${#shots[@]} )) screenshots and contact-sheet.png in $OUT"
if [[ -n "$report" ]]; then
    echo "$report"
    grep -q '^MISSING' <<<"$report" && exit 1
fi
exit 0
