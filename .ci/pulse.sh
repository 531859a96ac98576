#!/usr/bin/env bash
# Starts a PulseAudio server with a null sink named "ci", so the game's Raylib audio stream plays
# into a real device that tests can record from ("ci.monitor"). Idempotent: a second call only
# checks that the server, the sink and the keep-alive stream are there.
# Run it (bash .ci/pulse.sh) or source it (. .ci/pulse.sh) to also export PULSE_SERVER.
# The socket lives in $XDG_RUNTIME_DIR/pulse, or in /tmp/voidbore-pulse-UID when that is unset;
# the audio tests look in the same place.

_vb_pulse_main() {
    local quiet_apt="-qq -o=Dpkg::Use-Pty=0"
    if ! command -v pulseaudio >/dev/null 2>&1 || ! command -v pactl >/dev/null 2>&1 || ! command -v parec >/dev/null 2>&1; then
        if [ "$(id -u)" = "0" ]; then
            DEBIAN_FRONTEND=noninteractive apt-get $quiet_apt update >/dev/null 2>&1 || true
            DEBIAN_FRONTEND=noninteractive apt-get $quiet_apt install -y --no-install-recommends \
                pulseaudio pulseaudio-utils >/dev/null 2>&1 || { echo "pulse.sh: apt-get install pulseaudio failed" >&2; return 1; }
        else
            echo "pulse.sh: pulseaudio is not installed and this is not root" >&2
            return 1
        fi
    fi

    local runtime_dir="${XDG_RUNTIME_DIR:-/tmp/voidbore-pulse-$(id -u)}"
    mkdir -p "$runtime_dir" && chmod 700 "$runtime_dir"
    export PULSE_SERVER="unix:$runtime_dir/pulse/native"

    if ! XDG_RUNTIME_DIR="$runtime_dir" timeout 5 pactl info >/dev/null 2>&1; then
        XDG_RUNTIME_DIR="$runtime_dir" pulseaudio -n --daemonize=yes --exit-idle-time=-1 --system=false \
            --load="module-native-protocol-unix auth-anonymous=1" \
            --load="module-null-sink sink_name=ci rate=48000" >/dev/null 2>&1
        local tries=0
        until XDG_RUNTIME_DIR="$runtime_dir" timeout 5 pactl info >/dev/null 2>&1; do
            tries=$((tries + 1))
            if [ "$tries" -ge 50 ]; then echo "pulse.sh: the PulseAudio server did not answer" >&2; return 1; fi
            sleep 0.1
        done
    fi

    if ! XDG_RUNTIME_DIR="$runtime_dir" pactl list short sinks 2>/dev/null | awk '{print $2}' | grep -qx ci; then
        XDG_RUNTIME_DIR="$runtime_dir" pactl load-module module-null-sink sink_name=ci rate=48000 >/dev/null
    fi
    XDG_RUNTIME_DIR="$runtime_dir" pactl set-default-sink ci >/dev/null 2>&1 || true

    # A silent stream keeps the sink running, so the first real client gets data at once and
    # closing a device does not stall for seconds.
    local keepalive_pid_file="$runtime_dir/voidbore-keepalive.pid"
    if ! { [ -f "$keepalive_pid_file" ] && kill -0 "$(cat "$keepalive_pid_file")" 2>/dev/null; }; then
        XDG_RUNTIME_DIR="$runtime_dir" setsid pacat --raw --rate=48000 --channels=2 --format=s16le \
            --latency-msec=10 -d ci /dev/zero </dev/null >/dev/null 2>&1 &
        echo $! >"$keepalive_pid_file"
    fi
    return 0
}

_vb_pulse_main
_vb_pulse_status=$?
unset -f _vb_pulse_main
if [ "${BASH_SOURCE[0]}" = "$0" ]; then
    exit "$_vb_pulse_status"
fi
return "$_vb_pulse_status" 2>/dev/null || true
